/*
 * Measures parsing and decrypting of update data held in memory, with no file or network access.
 * Setup serialises the inputs once through the same classes that read them back, and each
 * benchmark returns a count or length so its work is not optimised away.
 */
using BenchmarkDotNet.Attributes;
using Kel;

namespace Bench;

/// <summary>Reading the update data at start: the version list, the script file list and the byte cipher.</summary>
[MemoryDiagnoser]
public class UpdateFormatsBenchmarks
{
    byte[] versionList = [];
    byte[] scriptList = [];
    byte[] enciphered = [];

    [GlobalSetup]
    public void Setup()
    {
        var list = new ResourceVersionList { Key = [1, 2, 3, 4], ApplicableGameVersion = "1.0.0" };
        for (int i = 0; i < 10_000; i++)
        {
            var resource = new ResourceVersionList.Resource { Name = $"ui/panels/panel_{i}", HashCode = i * 7919, Length = i, ZipLength = i };
            // The remainder shares 50 atlas names among the 10,000 resources, so each is a
            // dependency of 200 of them.
            resource.Assets.Add(new($"Assets/AssetsBundle/ui/panels/panel_{i}.prefab", [$"Assets/AssetsBundle/ui/atlas_{i % 50}.png"]));
            list.Resources.Add(resource);
        }
        versionList = list.ToBytes();
        var scripts = new Dictionary<string, string>();
        // The long factor keeps the product from overflowing int, and x32 pads it with zeros to 32
        // hex digits.
        for (int i = 0; i < 2_000; i++) scripts[$"Lua/Modules/Module{i}.ludat"] = $"{i * 2654435761L:x32}";
        scripts["luaCodeVersion"] = "12";
        scriptList = HelpersBridge.GetBytesFromDic2(scripts)!;
        // The key is static state and must be set before the encryption below.
        HelpersBridge.BytesKey = "BenchKey-0123456789abcdefghijklm";
        enciphered = HelpersBridge.BytesEncrypt(new byte[1 << 20]);
    }

    [Benchmark]
    public int VersionList10000Resources() => ResourceVersionList.Parse(versionList).Resources.Count;

    [Benchmark]
    public int VersionListForDownload10000() => ResourceVersionList.ParseForDownload(versionList).Count;

    [Benchmark]
    public int ScriptList2000Entries() => HelpersBridge.GetDicFromBytes2(scriptList)!.Count;

    [Benchmark]
    public int Decrypt1MiB() => HelpersBridge.BytesDecrypt(enciphered)!.Length;
}
