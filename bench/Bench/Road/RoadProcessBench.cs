using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;

namespace Bench.Road;

/// <summary>
/// A fresh headless player process from start to exit, ending on the frame a step finds its
/// object: the first screen in package mode (the baseline: no consent, no update), the first
/// screen behind consent and the update check against the loopback update server (the version is
/// current after the warm-up, so nothing downloads), and the whole road on to "main_city".
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 7, invocationCount: 1)]
public class RoadProcessBench
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kel-bench-road-" + Guid.NewGuid().ToString("N"));

    [GlobalSetup]
    public void Setup() => Run("--package-mode", "--wait", "StartButton@1", "--frames", "1");

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true)]
    public void FirstScreenInPackageMode() => Run("--package-mode", "--wait", "StartButton@1", "--frames", "1");

    [Benchmark]
    public void FirstScreenAfterTheUpdateCheck() => Run("--agree", "--wait", "StartButton@1", "--frames", "1");

    [Benchmark]
    public void OnToTheMainCity() =>
        Run("--agree", "--press", "StartButton@1", "--press", "CityButton@2", "--wait", "main_city@3", "--frames", "3");

    void Run(params string[] steps) =>
        PlayerBuild.Run(["--headless", "--content", Path.Combine(Repository.Root, "content"),
            "--build", Path.Combine(root, "build"), "--data", Path.Combine(root, "data"), .. steps]);
}
