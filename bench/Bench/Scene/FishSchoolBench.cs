using BenchmarkDotNet.Attributes;
using Kiln;

namespace Bench.Scene;

/// <summary>
/// One frame of a fish school of 50, 200 and 1,000 fish steering (headless, no camera): the cost per
/// frame against the 16.7 ms budget of 60 frames a second, and the bytes allocated per frame once
/// the fish exist. The school reseeds the shared generator per fish per frame, as the game does.
/// </summary>
[MemoryDiagnoser]
public class FishSchoolBench
{
    [Params(50, 200, 1000)]
    public int Fish;

    Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        var template = new SceneObject("Fish");
        var material = new Material(Shader.Register("Bench/Fish"));
        material.SetFloat("_Speed", 2);
        material.SetFloat("_Range", 0.5f);
        template.AddComponent<MeshRenderer>().SharedMaterial = material;
        template.SetActive(false);
        var pond = new SceneObject("Pond");
        pond.SetActive(false);
        Shoal shoal = pond.AddComponent<Shoal>();
        shoal.WallClockMillisecond = () => 321;
        shoal.fishPrefArray = [new Shoal.fishPrefab { fishPref = template, fishPrefNum = Fish }];
        pond.SetActive(true);
        // The first frames create the fish; the benchmark measures the school swimming.
        for (int i = 0; i < 10; i++) engine.Step(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step(1.0 / 60);
}
