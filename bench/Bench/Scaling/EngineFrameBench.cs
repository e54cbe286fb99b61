using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Scaling;

/// <summary>
/// One steady engine frame over N objects, each with one behaviour that takes the update only:
/// the time should grow with N. A tenth of the objects also carry a behaviour with no per-frame
/// callback at all, which the frame should not visit.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    Engine engine = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Objects { get; set; }

    sealed class Counter : Behaviour
    {
        public int Count;
        protected override void Update() => Count++;
    }

    sealed class Marker : Behaviour
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        engine.Time.FixedDeltaTime = 1f / 60;
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o");
            o.AddComponent<Counter>();
            if (i % 10 == 0) o.AddComponent<Marker>();
        }
        engine.Step(1.0 / 60);
        engine.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step(1.0 / 60);
}
