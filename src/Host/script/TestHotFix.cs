using Kiln;

namespace Kel;

/// <summary>A stand-alone probe for patched builds; nothing calls it.</summary>
public sealed class TestHotFix
{
    public void Test() => TestHotFixFunc();

    public void TestHotFixFunc() => Log.Info("TestHotFix.TestHotFixFunc");
}
