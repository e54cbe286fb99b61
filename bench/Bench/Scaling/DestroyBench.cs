using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Kiln;

namespace Bench.Scaling;

/// <summary>
/// Destroying one object with N children, each child with one behaviour: the time should grow
/// with N, not with N squared. Each iteration builds a fresh tree outside the measured call.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 7, invocationCount: 1)]
public class DestroyBench
{
    Engine engine = null!;
    SceneObject parent = null!;

    [Params(2_000, 8_000, 32_000)]
    public int Children { get; set; }

    sealed class Leaf : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [GlobalSetup]
    public void Setup() => engine = new Engine(new EngineOptions { Clock = new ManualClock() });

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [IterationSetup]
    public void Build()
    {
        engine.MakeCurrent();
        parent = new SceneObject("parent");
        for (int i = 0; i < Children; i++)
        {
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform, false);
            child.AddComponent<Leaf>();
        }
        engine.Step(1.0 / 60);
    }

    [Benchmark]
    public int DestroyParent()
    {
        EngineObject.DestroyImmediate(parent);
        return parent.Transform.ChildCount;
    }
}
