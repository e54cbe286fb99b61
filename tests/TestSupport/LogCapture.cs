using System.Collections.Concurrent;
using Kiln;

namespace TestSupport;

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(LogType Type, string Message)
{
    public override string ToString() => $"[{Type}] {Message}";
}

/// <summary>
/// Every line the engine log writes while it lives, from the flow of the test that made it: the
/// test's thread and every thread, task, timer or socket callback started from there (the execution
/// context flows into them), and threads outside any test's flow (a web server's request threads).
/// The log itself is process-wide; without this a test that asserts "no error" would hear the
/// errors of whatever test runs beside it. Captures made in one flow (a fixture's and the test's
/// own) hear the same lines. A capture made outside any test (in a class fixture) has a flow no
/// test runs in, and hears only the threads of no test.
/// </summary>
public sealed class LogCapture : IDisposable
{
    static readonly AsyncLocal<object?> flow = new();
    readonly ConcurrentQueue<LogLine> lines = new();
    readonly object owner;

    public LogCapture()
    {
        owner = EnterFlow();
        Log.MessageReceived += OnMessage;
    }

    /// <summary>The current flow's owner, made when the flow has none yet.</summary>
    internal static object EnterFlow() => flow.Value ??= new object();

    /// <summary>The lines so far, in order.</summary>
    public IReadOnlyList<LogLine> Lines => lines.ToArray();

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    /// <summary>Info lines, in order.</summary>
    public IEnumerable<string> Infos => Of(LogType.Log);

    public IEnumerable<string> Warnings => Of(LogType.Warning);

    /// <summary>Errors and exceptions, in order.</summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    /// <summary>Every line's message, one a line, for failure messages and substring checks.</summary>
    public string AllText => string.Join("\n", Messages);

    /// <summary>Every line with its type, for failure messages.</summary>
    public IEnumerable<string> Texts => Lines.Select(l => l.ToString());

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    public bool Has(string message) => lines.Any(l => l.Message == message);

    public bool Has(LogType type, string message) => lines.Any(l => l.Type == type && l.Message == message);

    public bool HasPrefix(LogType type, string prefix) =>
        lines.Any(l => l.Type == type && l.Message.StartsWith(prefix, StringComparison.Ordinal));

    public bool Any(Func<string, bool> match) => lines.Any(l => match(l.Message));

    public bool HasAny(LogType type, Func<string, bool> match) => lines.Any(l => l.Type == type && match(l.Message));

    public int Count(LogType type, Func<string, bool> match) => lines.Count(l => l.Type == type && match(l.Message));

    /// <summary>Waits (bounded) for a line written by another thread.</summary>
    public bool WaitFor(string message, int capMs = Wait.DefaultCapMs) => Wait.Until(() => Has(message), capMs);

    /// <summary>Forgets the lines so far (a fixture's own start-up lines, say).</summary>
    public void Clear() => lines.Clear();

    void OnMessage(string message, string stackTrace, LogType type)
    {
        object? from = flow.Value;
        if (from is null || from == owner) lines.Enqueue(new LogLine(type, message));
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
