using System.Text;
using BenchmarkDotNet.Attributes;

namespace Bench.Codecs;

/// <summary>GBK encode and decode of the same Chinese text: our table codec against .NET's code page 936.</summary>
[MemoryDiagnoser]
public class GbkEncodeBenchmarks
{
    private readonly Encoding mCp936 = CodePagesEncodingProvider.Instance.GetEncoding(936)!;
    private string mText = "";

    [GlobalSetup]
    public void Setup() => mText = SampleText.Chinese;

    [Benchmark(Baseline = true)]
    public byte[] CodePage936() => mCp936.GetBytes(mText);

    [Benchmark]
    public byte[] GBKEncoderGetBytes() => GBKEncoder.GetBytes(mText);
}

/// <summary>GBK decode of the same bytes: our table codec against .NET's code page 936.</summary>
[MemoryDiagnoser]
public class GbkDecodeBenchmarks
{
    private readonly Encoding mCp936 = CodePagesEncodingProvider.Instance.GetEncoding(936)!;
    private byte[] mBytes = [];

    [GlobalSetup]
    public void Setup() => mBytes = GBKEncoder.GetBytes(SampleText.Chinese);

    [Benchmark(Baseline = true)]
    public string CodePage936() => mCp936.GetString(mBytes);

    [Benchmark]
    public string GBKEncoderGetString() => GBKEncoder.GetString(mBytes);
}

internal static class SampleText
{
    /// <summary>About 12 KB of GBK: Chinese prose with some ASCII and full-width punctuation, like chat and notices.</summary>
    public static readonly string Chinese = string.Concat(Enumerable.Repeat(
        "欢迎来到游戏世界！今天的活动：组队挑战副本，获得稀有装备与金币奖励。" +
        "玩家「小明」在第3关击败了首领，队伍共5人，用时12分30秒。" +
        "系统公告：服务器将于22:00维护，预计持续2小时，请提前下线。", 60));
}
