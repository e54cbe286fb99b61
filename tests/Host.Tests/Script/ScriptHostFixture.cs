using System.Text;
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;

namespace Host.Tests.Script;

/// <summary>
/// A headless engine with the scripting host's inputs in a temp folder: packaged scripts as files
/// under their package paths (served without the framework), updated scripts enciphered in the update
/// folder with the test key and read by the resource front end.
/// </summary>
public sealed class ScriptHostFixture : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kel-script-" + Guid.NewGuid().ToString("N"));
    readonly string savedKey = HelpersBridge.BytesKey;
    readonly bool savedHotUp = HelpersBridge.HotUp;
    readonly Func<string, TextAsset?> savedPackage = LuaScriptSource.PackageAsset;
    readonly Func<string, byte[]?> savedUpdated = LuaScriptSource.UpdatedBytes;

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public LogCapture Log { get; } = new();

    /// <summary>Every package path the loader asked for, in order.</summary>
    public List<string> PackageReads { get; } = [];

    public ScriptHostFixture(bool hotUp = false)
    {
        Directory.CreateDirectory(root);
        Engine = new Engine(new EngineOptions { Clock = Clock, PersistentDataPath = Path.Combine(root, "data"), StreamingAssetsPath = Path.Combine(root, "StreamingAssets") });
        HelpersBridge.BytesKey = HostStatics.TestKey;
        HelpersBridge.HotUp = hotUp;
        HelpersBridge.rwPath = "";
        LuaScriptSource.PackageAsset = ReadPackaged;
        // Updated scripts are read by the real front end: its reader needs no framework.
        BaseManager<ResourceManager>.mInstance = new ResourceManager();
    }

    public string PackageRoot => Path.Combine(root, "package");

    /// <summary>The engine's streaming folder (the files the host opens as plain files: videos).</summary>
    public string StreamingRoot => Path.Combine(root, "StreamingAssets");

    /// <summary>Writes a packaged script as plain text at its package path.</summary>
    public void Packaged(string module, string source) => PackagedFile("Assets/Resources/Lua/" + module + ".bytes", source);

    /// <summary>Writes a packaged text asset at a package path.</summary>
    public void PackagedFile(string packagePath, string source)
    {
        string path = Path.Combine(PackageRoot, packagePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>Writes an updated script as the update server serves it: enciphered with the byte cipher.</summary>
    public void Updated(string module, string source) => UpdatedRaw(module, HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes(source)));

    public void UpdatedRaw(string module, byte[] bytes)
    {
        string path = UpdatedPath(module);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public string UpdatedPath(string module) => HelpersBridge.ReadWritePath + "/Lua/" + module + HelpersBridge.luaExten;

    /// <summary>Creates "UI Root", starts the host on it and runs the first frame.</summary>
    public LuaManager Start()
    {
        new SceneObject("UI Root");
        LuaManager.StartUp();
        Frame();
        return LuaManager.getInstance() ?? throw new InvalidOperationException("The host did not start.");
    }

    public void Frame(double seconds = 1.0 / 60) => Engine.Step(seconds);

    public LuaEnv Env => LuaManager.getInstance()!.GetLuaEnv()!;

    public object? Global(string name) => Env.GetGlobal(name);

    /// <summary>Runs the recording script's reset: clears what the start frame recorded.</summary>
    public void SafeReset() => Env.DoString("updates, lates, fixeds = {}, 0, {}");

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    TextAsset? ReadPackaged(string path)
    {
        PackageReads.Add(path);
        string file = Path.Combine(PackageRoot, path);
        return File.Exists(file) ? new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)) : null;
    }

    public void Dispose()
    {
        LuaManager? host = LuaManager.getInstance();
        if (host is not null && host.IsAlive) EngineObject.DestroyImmediate(host.SceneObject);
        Log.Dispose();
        Engine.Dispose();
        HelpersBridge.BytesKey = savedKey;
        HelpersBridge.HotUp = savedHotUp;
        HelpersBridge.rwPath = "";
        LuaScriptSource.PackageAsset = savedPackage;
        LuaScriptSource.UpdatedBytes = savedUpdated;
        BaseManager<ResourceManager>.mInstance = null;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
