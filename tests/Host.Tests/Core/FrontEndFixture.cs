using System.IO.Compression;
using Kel;
using Kiln;
using Quillon;

namespace Host.Tests.Core;

/// <summary>
/// A fresh engine on a manual clock with temporary persistent and streaming folders, the engine's
/// own bundles and scenes, the framework object in package mode over a version list written here,
/// the composition root filled and the resource front end created. The log is captured.
/// </summary>
public sealed class FrontEndFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly Engine Engine;
    public readonly string Root = Directory.CreateTempSubdirectory("front-end").FullName;
    public readonly LogCapture Log;
    readonly ResourceVersionList list = new() { Key = [0x21, 0x43, 0x65, 0x07], ApplicableGameVersion = "1.0.0", InternalResourceVersion = 1 };

    /// <param name="bundles">Resource name (e.g. "ui/a") and the assets its bundle file holds; a null asset list lists the resource without writing its file.</param>
    public FrontEndFixture(params (string Resource, string[]? Assets)[] bundles)
    {
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(ReadOnly);
        Kiln.Log.WriteToConsole = false;
        Engine = new Engine(new EngineOptions { Clock = Clock, PersistentDataPath = Persistent, StreamingAssetsPath = Streaming });
        QuillonEntry.Shutdown();
        EngineServices.UseEngine();
        HelpersBridge.rwPath = "";
        BaseManager<Kel.ResourceManager>.mInstance = null;

        foreach ((string resource, string[]? assets) in bundles)
        {
            var r = new ResourceVersionList.Resource { Name = resource, HashCode = resource.GetHashCode(StringComparison.Ordinal) };
            foreach (string a in assets ?? [resource.Replace("ui/", "Assets/AssetsBundle/UI/") + ".prefab"]) r.Assets.Add(new ResourceVersionList.Asset(a, []));
            list.Resources.Add(r);
            if (assets is not null) WriteBundle(ReadOnly + "/" + resource + ".dat", assets);
        }
        File.WriteAllBytes(ReadOnly + "/list.dat", list.ToBytes());

        Framework = EngineObject.Instantiate(QuillonFramework.CreateTemplate([], ""));
        EngineObject.DontDestroyOnLoad(Framework);
        Engine.Step(0.016);
        QuillonEntry.GetComponent<ResourceComponent>()!.InitResources(() => { });
        GameEntry.InitBuiltinComponents();
        BaseManager<Kel.ResourceManager>.CreateInstance();
        // Only what the test itself causes is looked at.
        Log = new LogCapture();
    }

    public SceneObject Framework { get; }

    public string Persistent => Path.Combine(Root, "persistent");
    public string Streaming => Path.Combine(Root, "streaming");
    public string ReadOnly => Path.Combine(Streaming, "Android");

    public Kel.ResourceManager Front => BaseManager<Kel.ResourceManager>.Instance!;
    public static ResourceComponent Resource => GameEntry.Resource!;

    public string[] Errors => [.. Log.Lines.Where(l => l.Type is LogType.Error).Select(l => l.Message)];

    /// <summary>One frame as the start-up component runs it: the engine's frame, then the front end's update.</summary>
    public void Frame()
    {
        Engine.Step(0.016);
        Front.Update();
    }

    /// <summary>Frames until the condition holds; the engine reads bundles on a worker thread, so this waits a little between frames.</summary>
    public void FramesUntil(Func<bool> done, int limit = 500)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            Frame();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "The condition did not hold within the frame limit.");
    }

    /// <summary>A bundle file of the engine: a zip archive whose entries are prefab files named by their package paths.</summary>
    public static void WriteBundle(string path, params string[] assets)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (string asset in assets)
        {
            using var w = new StreamWriter(zip.CreateEntry(asset).Open());
            w.Write("{\"format\":1,\"objects\":[{\"id\":1,\"name\":\"" + Path.GetFileNameWithoutExtension(asset) + "\"}]}");
        }
    }

    /// <summary>A scene file of the package, with one root object.</summary>
    public void WriteScene(string name, string rootName)
    {
        string folder = Path.Combine(Streaming, "Scenes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".scene.json"), "{\"format\":1,\"objects\":[{\"id\":1,\"name\":\"" + rootName + "\"}]}");
    }

    public void Dispose()
    {
        Log.Dispose();
        BaseManager<Kel.ResourceManager>.DestroyInstance();
        QuillonEntry.Shutdown();
        EngineServices.UseEngine();
        HelpersBridge.rwPath = "";
        Engine.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
