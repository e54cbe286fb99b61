/*
 * Times one engine step while endless float tweens write into a shared array. Setup creates them
 * on the engine's own manager and steps two frames before anything is timed.
 */
using BenchmarkDotNet.Attributes;
using Kiln;
using Tweening;

namespace Bench.Scaling;

/// <summary>One steady frame of N looping float tweens: the time should grow with N.</summary>
[MemoryDiagnoser]
public class TweenUpdateBench
{
    Engine engine = null!;
    float[] values = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        TweenManager tweens = TweenManager.Of(engine);
        values = new float[Tweens];
        for (int i = 0; i < Tweens; i++)
        {
            // A per-pass copy, because closures over i would all index values[Tweens], past the
            // end.
            int k = i;
            // For k = 8: 0.6 s, ease 9, loop type 2.
            tweens.To(() => values[k], v => values[k] = v, 1f, 0.5f + k % 7 * 0.1f)
                .SetEase((Ease)(1 + k % 31)).SetLoops(-1, (LoopType)(k % 3));
        }
        engine.Step(1.0 / 60);
        engine.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step(1.0 / 60);
}
