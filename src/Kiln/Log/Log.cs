using System.Diagnostics;

namespace Kiln;

/// <summary>Receives one engine log entry: its text, its stack trace and its kind.</summary>
public delegate void LogCallback(string message, string stackTrace, LogType type);

/// <summary>
/// The engine log. Safe to call from any thread; the message event is raised on the thread that
/// logged, one entry at a time, and a handler that logs does not re-enter the handlers.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static LogCallback? handlers;
    [ThreadStatic] static bool raising;

    /// <summary>Whether entries are also written to the console (standard error).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every entry; handler failures are caught and written to the console.</summary>
    public static event LogCallback MessageReceived
    {
        add { lock (gate) handlers += value; }
        remove { lock (gate) handlers -= value; }
    }

    public static void Info(object? message) => Write(LogType.Log, message);

    public static void Warning(object? message) => Write(LogType.Warning, message);

    public static void Error(object? message) => Write(LogType.Error, message);

    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogType.Assert, message);
    }

    /// <summary>Logs an exception with its own stack trace.</summary>
    public static void Exception(Exception exception) =>
        Raise(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");

    static void Write(LogType type, object? message) =>
        Raise(type, message?.ToString() ?? "Null", type is LogType.Log ? "" : new StackTrace(2, false).ToString());

    static void Raise(LogType type, string message, string stack)
    {
        if (WriteToConsole)
            Console.Error.WriteLine(type is LogType.Log ? message : $"[{type}] {message}");
        if (raising) return;
        LogCallback? current;
        lock (gate) current = handlers;
        if (current is null) return;
        raising = true;
        try
        {
            foreach (LogCallback handler in current.GetInvocationList())
            {
                try { handler(message, stack, type); }
                catch (Exception e) { Console.Error.WriteLine($"[Exception] log handler failed: {e}"); }
            }
        }
        finally { raising = false; }
    }
}
