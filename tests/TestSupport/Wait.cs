using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Bounded waits. What a test waits for is counted in frames or in conditions; the wall clock only
/// caps the wait, so that a fault shows as a failed condition instead of a hung run. Never assert
/// on how long a wait took.
/// </summary>
public static class Wait
{
    /// <summary>The default cap: generous, because the machine running the suite may be loaded.</summary>
    public const int DefaultCapMs = 10_000;

    /// <summary>
    /// Polls until the condition holds or the cap is reached (for work on other threads); the
    /// answer is the condition's last value.
    /// </summary>
    public static bool Until(Func<bool> condition, int capMs = DefaultCapMs)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.ElapsedMilliseconds > capMs) return condition();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Runs frames until the condition holds after one, for work that other threads finish and a
    /// frame delivers (sockets, web requests). Pauses briefly between frames so those threads run
    /// (only while <paramref name="pauseWhile"/> holds, when given). False when the cap is reached first.
    /// </summary>
    public static bool Frames(Action frame, Func<bool> condition, int capMs = DefaultCapMs, Func<bool>? pauseWhile = null)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            frame();
            if (condition()) return true;
            if (waited.ElapsedMilliseconds > capMs) return false;
            if (pauseWhile is null || pauseWhile()) Thread.Sleep(1);
        }
    }
}
