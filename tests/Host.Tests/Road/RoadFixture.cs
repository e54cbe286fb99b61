using Kel;
using Kiln;
using Quillon;

namespace Host.Tests.Road;

/// <summary>
/// A fresh engine on a manual clock over a package folder made from content/ (scenes and
/// resources copied as they are), put together as the player does, with the log captured. Process-wide state is put back on dispose.
/// </summary>
public sealed class RoadFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly ManualClock Clock = new();
    public readonly Engine Engine;
    public readonly string Root;
    readonly TempFolder folder = new("road-tests-");
    readonly LogCapture log = new();

    public RoadFixture(bool hotUp = false, bool packageFromPacker = false)
    {
        Root = folder.Path;
        Directory.CreateDirectory(Persistent);
        if (packageFromPacker)
        {
            Packer.PackageBuilder.Build(new Packer.PackOptions { ContentPath = ContentFolder, OutputPath = Streaming }, null);
        }
        else
        {
            CopyTree(Path.Combine(ContentFolder, "Scenes"), Path.Combine(Streaming, "Scenes"));
            CopyTree(Path.Combine(ContentFolder, "Resources"), Path.Combine(Streaming, "Resources"));
            // The fonts are large and only read: hard-linked where the file system allows it. A symbolic
            // link would point outside the package, and the package reader refuses what leaves it.
            LinkTree(Path.Combine(ContentFolder, "Fonts"), Path.Combine(Streaming, "Fonts"));
            // The packer makes the login video from the content's recipe; a small one of the same kind stands in.
            string video = Path.Combine(Streaming, "AVAudio", "Login.mp4");
            Directory.CreateDirectory(Path.GetDirectoryName(video)!);
            File.Copy(SampleClips.Make("Login.mp4", "--size", "64x36", "--rate", "25", "--seconds", "1"), video);
        }
        Directory.CreateDirectory(ReadOnly);
        Log.WriteToConsole = false;
        ResetStatics();
        HelpersBridge.HotUp = hotUp;
        Engine = new Engine(new EngineOptions { Clock = Clock, PersistentDataPath = Persistent, StreamingAssetsPath = Streaming });
        // The tests set the host's switches themselves, so no deployment settings are applied.
        GameStart.Compose(Engine, settings: null);
        EngineServices.UseEngine();
    }

    public static string ContentFolder => Repository.Content;

    public string Persistent => Path.Combine(Root, "persistent");
    public string Streaming => Path.Combine(Root, "streaming");
    public string ReadOnly => Path.Combine(Streaming, "Android");
    public string UpdateFolder => Path.Combine(Persistent, "Update");

    public IReadOnlyList<LogLine> Logs => log.Lines;

    /// <summary>The info lines, in order.</summary>
    public IEnumerable<string> Infos => log.Infos;

    public IEnumerable<string> Errors => log.Errors;

    /// <summary>Loads the first scene as the player does.</summary>
    public Scene LoadFirstScene() => Engine.Scenes.LoadScene(GameStart.GameScene) ?? throw new InvalidOperationException(GameStart.GameScene + " did not load.");

    public void Frames(int n, float seconds = Frame)
    {
        for (int i = 0; i < n; i++) Engine.Step(seconds);
    }

    /// <summary>The current procedure of the framework.</summary>
    public ProcedureBase? Current => GameEntry.Procedure?.CurrentProcedure;

    /// <summary>Steps until the current procedure is of type T; fails after <paramref name="limit"/> frames.</summary>
    public int FramesUntil<T>(int limit = 300) where T : ProcedureBase
    {
        for (int i = 0; i < limit; i++)
        {
            if (Current is T) return i;
            Frames(1);
        }
        throw new Xunit.Sdk.XunitException($"{typeof(T).Name} not reached in {limit} frames; at {Current?.GetType().Name}. Errors: {string.Join(" | ", Errors)}");
    }

    static void ResetStatics()
    {
        QuillonEntry.Shutdown();
        Messenger.Cleanup();
        GF.Instance = null;
        BaseManager<Kel.ResourceManager>.DestroyInstance();
        GameProcedure.IsTestBattle = false;
        GameProcedure.PreviousProceduerJump = ProceduerType.none;
        GameProcedure.CurrentProceduerJump = ProceduerType.none;
        HelpersBridge.HotUp = false;
        HelpersBridge.BytesKey = "";
        // The update folder's paths are cached from the first engine that asked.
        HelpersBridge.rwPath = "";
        HelpersBridge.luaUpdating = "";
        HelpersBridge.luaVersionPath = "";
        LuaDefine.DefaultScreen = new LuaDefine.ScreenSize(1920, 1080);
        foreach (System.Reflection.PropertyInfo p in typeof(GameEntry).GetProperties()) p.SetValue(null, null);
    }

    public void Dispose()
    {
        log.Dispose();
        // Destroying the scripting host's object disposes its Lua state and clears the instance.
        if (LuaManager.getInstance() is { } host) EngineObject.DestroyImmediate(host.SceneObject);
        // The routine host and the bundle registry live on objects of this engine; the next engine makes its own.
        EngineObject.DestroyImmediate(HelperMonoRuntime.Instance.SceneObject);
        EngineObject.DestroyImmediate(StaticsABUsage.Instance.SceneObject);
        BaseManager<Kel.ResourceManager>.DestroyInstance();
        ResetStatics();
        Engine.Dispose();
        folder.Dispose();
    }

    static void LinkTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (OperatingSystem.IsWindows() || HardLink(file, target) != 0) File.Copy(file, target);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    static extern int HardLink(string existing, string created);

    static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
