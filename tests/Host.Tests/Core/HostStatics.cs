using System.Runtime.CompilerServices;
using Kiln;

namespace Host.Tests.Core;

/// <summary>The host bridge and the messenger are process-wide: their tests must not run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStatics
{
    public const string Name = "Host statics";

    /// <summary>The tests' cipher key; the fixtures were enciphered with it.</summary>
    public const string TestKey = "TestKey-0123456789abcdefghijklmn";

    public static string FixturePath(string name) => Path.Combine(Path.GetDirectoryName(ThisFile())!, "Fixtures", name);

    static string ThisFile([CallerFilePath] string path = "") => path;

    public static byte[] Hex(string hex) => Convert.FromHexString(hex);
}
