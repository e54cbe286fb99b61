using BenchmarkDotNet.Attributes;
using Kel;
using Kiln;

namespace Bench.Ui;

/// <summary>
/// A 10,000-character paste of mixed Latin, Chinese and emoji text set into a width-limited input:
/// the whole-value filter and the width cut by halving, which a paste should pass well under a millisecond.
/// </summary>
[MemoryDiagnoser]
public class WidthLimitBench
{
    Engine engine = null!;
    KelUIInput input = null!;
    string paste = "";

    /// <summary>The width limit: a name field's, a chat line's, and one the whole paste fits.</summary>
    [Params(20, 100, 100_000)]
    public int ByteLimit;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        input = new SceneObject("Input").AddComponent<KelUIInput>();
        input.byteLimit = ByteLimit;
        var sb = new System.Text.StringBuilder();
        while (sb.Length < 10_000) sb.Append("abc中文\U0001F600 ");
        paste = sb.ToString(0, 10_000);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public string ValidatePaste() => input.Validate(paste);
}
