using Kiln;

namespace Kel;

/// <summary>A stand-alone probe for patched builds; nothing calls it.</summary>
public sealed class TestHotFix
{
    /// <summary>Runs the probe.</summary>
    public void Test() => TestHotFixFunc();

    /// <summary>Writes one fixed information line to the log.</summary>
    public void TestHotFixFunc() => Log.Info("TestHotFix.TestHotFixFunc");
}
