using Kiln;

namespace Tweening.Tests;

/// <summary>A headless engine on a manual clock, current on the test's thread, with its tween manager.</summary>
public sealed class TweenFixture : IDisposable
{
    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public TweenManager Tweens { get; }

    public TweenFixture()
    {
        Engine = new Engine(new EngineOptions { Clock = Clock });
        Tweens = TweenManager.Of(Engine);
    }

    /// <summary>One frame of <paramref name="seconds"/>.</summary>
    public void Frame(double seconds) => Engine.Step(seconds);

    /// <summary>Frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed (the last one shorter if need be).</summary>
    public void Run(double seconds, double step = 0.05)
    {
        // Whole frames are counted in integers so that float steps do not leave a sliver frame.
        int whole = (int)Math.Floor(seconds / step + 1e-9);
        for (int i = 0; i < whole; i++) Engine.Step(step);
        double rest = seconds - whole * step;
        if (rest > 1e-9) Engine.Step(rest);
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>A value holder for getter and setter tweens.</summary>
public sealed class Box<T>(T value)
{
    public T Value = value;
}
