using System.Collections.Concurrent;
using Kiln;

namespace TestSupport;

/// <summary>One line of the engine log.</summary>
public readonly record struct LogLine(LogType Type, string Message)
{
    public override string ToString() => $"[{Type}] {Message}";
}

/// <summary>
/// Every line the engine log writes while it lives, from any thread. The log is process-wide, so
/// tests that assert on its lines must not run beside tests that log the same words.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<LogLine> lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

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

    void OnMessage(string message, string stackTrace, LogType type) => lines.Enqueue(new LogLine(type, message));

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
