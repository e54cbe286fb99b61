using System.Text;
using BenchmarkDotNet.Attributes;
using Kiln;
using Quillon;

namespace Bench.Quillon;

/// <summary>A plain asset for the benchmarks.</summary>
public sealed class BenchAsset(string name) : EngineObject(name);

/// <summary>The once-per-second usage tick over many tracked assets.</summary>
[MemoryDiagnoser]
public class UsageTickBench
{
    ResourceComponent component = null!;

    /// <summary>Tracked assets.</summary>
    [Params(1250, 2500, 5000)]
    public int Count;

    /// <summary>Release mode of the tick.</summary>
    [Params(true, false)]
    public bool QueueMode;

    [GlobalSetup]
    public void Setup()
    {
        component = new ResourceComponent();
        for (int i = 0; i < Count; i++)
        {
            // Half are object templates, half other assets; every other template has a live clone.
            EngineObject asset = i % 2 == 0 ? new SceneObject("p" + i, null) : new BenchAsset("t" + i);
            component.AddLoadAssets(asset, "Assets/AssetsBundle/a" + i, isResident: false);
            if (i % 4 == 0) component.mLoadAssetsDic[asset].InstanceList.Add(new BenchAsset("clone" + i));
        }
        // Queue mode's steady state: every clone-less template already waits in the queue.
        for (int i = 0; i < 62; i++) Tick();
    }

    void Tick()
    {
        HelpersBridge.UseNewABrelease = QueueMode;
        component.Tick();
    }

    [Benchmark]
    public void Tick_once() => Tick();
}

/// <summary>The relation build over a 10,000-resource version list.</summary>
[MemoryDiagnoser]
public class RelationBuildBench
{
    byte[] list = [];

    [GlobalSetup]
    public void Setup() => list = MakeList(10_000, assetsPerResource: 5, groups: 100);

    /// <summary>All of the build's work, without the frames between its slices.</summary>
    [Benchmark]
    public int Whole_list()
    {
        var m = new ResourceManager();
        m.ParseVersionListNow(list, storageInReadOnly: true);
        return m.AssetCount;
    }

    /// <summary>The host bridge's list reader alone over the same bytes: the floor of the build's work.</summary>
    [Benchmark(Baseline = true)]
    public int Reader_only()
    {
        var r = new Kel.ResourceVersionListReader(list, Kel.VersionListMode.Relation);
        r.ReadHeader();
        int assets = 0;
        for (int i = 0; i < r.ResourceCount; i++) assets += r.ReadResource().Assets.Count;
        int groups = r.ReadGroupCount();
        for (int j = 0; j < groups; j++) r.ReadGroup();
        return assets;
    }

    /// <summary>One frame's slice: the header and the first 100 resources.</summary>
    [Benchmark]
    public int One_slice_of_100_resources()
    {
        var m = new ResourceManager();
        var p = new VersionListParser(m, list, storageInReadOnly: true);
        p.ReadHeader();
        for (int i = 0; i < 100; i++) p.ReadResource();
        return p.ResourceCount;
    }

    internal static byte[] MakeList(int resources, int assetsPerResource, int groups)
    {
        byte[] key = [0x11, 0x22, 0x33, 0x44];
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("ELV"u8.ToArray());
        w.Write((byte)0);
        w.Write(key);
        Str(w, "1.0.0", key);
        w.Write(7);
        w.Write(resources);
        for (int i = 0; i < resources; i++)
        {
            Str(w, "res/folder/resource_" + i, key);
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write(1000 + i);
            w.Write(i * 7919);
            w.Write(500 + i);
            w.Write(i * 104729);
            byte[] hashKey = BitConverter.GetBytes(i * 7919);
            w.Write(assetsPerResource);
            for (int a = 0; a < assetsPerResource; a++)
            {
                Str(w, $"Assets/AssetsBundle/folder/resource_{i}/asset_{a}.prefab", hashKey);
                w.Write(1);
                Str(w, $"Assets/AssetsBundle/folder/resource_{Math.Max(0, i - 1)}/asset_0.prefab", hashKey);
            }
        }
        w.Write(groups);
        for (int g = 0; g < groups; g++)
        {
            Str(w, "group" + g, key);
            w.Write(resources / groups);
            for (int k = 0; k < resources / groups; k++) w.Write((ushort)(g * (resources / groups) + k));
        }
        return ms.ToArray();
    }

    static void Str(BinaryWriter w, string s, byte[] key)
    {
        byte[] b = Encoding.UTF8.GetBytes(s);
        w.Write((byte)b.Length);
        for (int i = 0; i < b.Length; i++) w.Write((byte)(b[i] ^ key[i % 4]));
    }
}
