using System.Text;
using BenchmarkDotNet.Attributes;
using Kel;
using Kiln;

namespace Bench.Script;

/// <summary>
/// A whole headless frame with the scripting host running from an enciphered update folder: the
/// environment's tick, the collection check and the updater's three calls into the scripts.
/// </summary>
[MemoryDiagnoser]
public class ScriptHostFrameBench
{
    const string Main = "n = 0 function Update(dt, udt) n = n + 1 end function LateUpdate() end function FixedUpdate(dt) end";

    readonly string root = Path.Combine(Path.GetTempPath(), "kel-bench-script-" + Guid.NewGuid().ToString("N"));
    Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = root });
        engine.Time.FixedDeltaTime = 0.02f;
        HelpersBridge.BytesKey = "Bench-Key-0123456789abcdefghijkl";
        HelpersBridge.HotUp = true;
        HelpersBridge.rwPath = "";
        string folder = HelpersBridge.ReadWritePath + "/Lua";
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(folder + "/Main.ludat", HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes(Main)));
        BaseManager<ResourceManager>.mInstance = new ResourceManager();
        new SceneObject("UI Root");
        LuaManager.StartUp();
        engine.Step(0.02);
        if (LuaManager.getInstance()?.luaUpdater?.luaUpdate is null)
            throw new InvalidOperationException("The scripting host did not start.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineObject.DestroyImmediate(LuaManager.getInstance()?.SceneObject);
        BaseManager<ResourceManager>.mInstance = null;
        engine.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>One frame of 0.02 s: one Update, one LateUpdate and one fixed step of the scripts.</summary>
    [Benchmark]
    public void HostFrame() => engine.Step(0.02);
}
