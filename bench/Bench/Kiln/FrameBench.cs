using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Kiln;

/// <summary>
/// One frame of 10,000 objects with one updating component each: the time per frame divided by
/// 10,000 is the cost of one component update; the allocation per frame should be 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public const int Objects = 10_000;

    Engine engine = null!;

    sealed class Counter : Behaviour
    {
        public int Count;
        protected override void Update() => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        for (int i = 0; i < Objects; i++) new SceneObject("o" + i).AddComponent<Counter>();
        // The first frame starts every component; the benchmark measures the steady state.
        engine.Step(1.0 / 60);
        engine.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step(1.0 / 60);
}
