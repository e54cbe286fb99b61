/*
 * Checks that the current engine belongs to a thread: building an engine makes it current on the
 * thread that built it, and disposing it leaves that thread without one. Asking for the current
 * engine when there is none throws.
 */
using Kiln;

namespace Kiln.Tests;

public sealed class CurrentEngineTests
{
    [Fact]
    public void A_thread_that_made_no_engine_current_has_none_and_never_sees_another_threads()
    {
        using var mine = new Engine(new EngineOptions { Clock = new ManualClock() });
        (bool Has, string? Error, Engine? Own, bool OwnIsCurrent) seen = default;
        // The lambda only records what it saw; an exception escaping from this thread would be
        // unhandled instead of failing the test.
        var other = new Thread(() =>
        {
            bool has = Engine.HasCurrent;
            string? error = null;
            try { _ = Engine.Current; }
            catch (InvalidOperationException e) { error = e.Message; }
            using var own = new Engine(new EngineOptions { Clock = new ManualClock() });
            seen = (has, error, own, Engine.Current == own);
        });
        other.Start();
        // Join comes before the assertions, so the tuple is fully written when they read it.
        Assert.True(other.Join(TimeSpan.FromSeconds(30)), "the other thread did not finish");

        Assert.False(seen.Has);
        Assert.NotNull(seen.Error);
        Assert.True(seen.OwnIsCurrent);
        // The engine made on the other thread is not this thread's, even though it was made last.
        Assert.Same(mine, Engine.Current);
    }

    [Fact]
    public void A_disposed_engine_stops_being_current()
    {
        var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        Assert.Same(engine, Engine.Current);
        engine.Dispose();
        Assert.False(Engine.HasCurrent);
    }
}
