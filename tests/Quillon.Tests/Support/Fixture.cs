using Kiln;
using Quillon;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillon.Tests;

/// <summary>
/// A fresh engine on a manual clock with temporary persistent and streaming folders, the fake
/// bundles, and the framework object instantiated; the log is captured.
/// </summary>
public sealed class Fixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly Engine Engine;
    public readonly string Root;
    public readonly FakeBundles Bundles = new();
    // Other tests log from other threads: the queue takes entries from any of them and reads as a snapshot.
    public readonly LogCapture Logs = new();

    public Fixture(bool instantiate = true, ResourceMode mode = ResourceMode.Package)
    {
        Root = Path.Combine(Path.GetTempPath(), "quillon-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(ReadOnly);
        Log.WriteToConsole = false;
        Engine = new Engine(new EngineOptions { Clock = Clock, PersistentDataPath = Persistent, StreamingAssetsPath = Streaming });
        QuillonEntry.Shutdown();
        ResetBridge();
        EngineServices.Bundles = Bundles;
        EngineServices.Scenes = null;
        EngineServices.Web = null;
        if (!instantiate) return;
        Framework = EngineObject.Instantiate(QuillonFramework.CreateTemplate([], ""));
        EngineObject.DontDestroyOnLoad(Framework);
        Resource.ResourceMode = mode;
        Engine.Step(0.016);
        // The framework object of the tests lists no procedures; its start-up complaint is not under test.
        Logs.Clear();
    }

    public SceneObject? Framework { get; }

    /// <summary>The host switches back to their start values, and the update folder's cached path forgotten.</summary>
    public static void ResetBridge()
    {
        HelpersBridge.HotUp = false;
        HelpersBridge.useNewAB = true;
        HelpersBridge.UseNewABrelease = true;
        HelpersBridge.debugModel = false;
        HelpersBridge.OpenAssetLoadLog = false;
        HelpersBridge.rwPath = "";
    }

    public string Persistent => Path.Combine(Root, "persistent");
    public string Streaming => Path.Combine(Root, "streaming");
    public string ReadOnly => Path.Combine(Streaming, "Android").Replace('\\', '/');
    public string ReadWrite => Path.Combine(Persistent, "Update").Replace('\\', '/');

    public ResourceComponent Resource => QuillonEntry.GetComponent<ResourceComponent>()!;
    public ResourceManager Manager => Resource.Manager;

    public IEnumerable<string> Errors => Logs.Of(LogType.Error);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(0.016);
    }

    public void Dispose()
    {
        Logs.Dispose();
        QuillonEntry.Shutdown();
        ResetBridge();
        EngineServices.UseEngine();
        Engine.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
