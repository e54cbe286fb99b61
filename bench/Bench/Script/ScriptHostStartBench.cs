/*
 * Times a full start and teardown of the scripting host. Setup writes one encrypted entry script
 * into a uniquely named temporary folder and installs a resource manager. Each timed call then
 * builds a UI Root, starts the host, steps one frame and destroys that root again.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kel;
using Kiln;

namespace Bench.Script;

/// <summary>
/// Starting the scripting host: a new environment with every exposed host type registered, the entry
/// script run and the first frame stepped, then the host destroyed again.
/// </summary>
[MemoryDiagnoser]
public class ScriptHostStartBench
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kel-bench-start-" + Guid.NewGuid().ToString("N"));
    Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = root });
        HelpersBridge.BytesKey = "Bench-Key-0123456789abcdefghijkl";
        HelpersBridge.HotUp = true;
        HelpersBridge.rwPath = "";
        string folder = HelpersBridge.ReadWritePath + "/Lua";
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(folder + "/Main.ludat", HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes("function Update() end")));
        BaseManager<ResourceManager>.mInstance = new ResourceManager();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // This static field outlives the engine, so it is cleared by hand.
        BaseManager<ResourceManager>.mInstance = null;
        engine.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark]
    public void StartHost()
    {
        var uiRoot = new SceneObject("UI Root");
        LuaManager.StartUp();
        engine.Step(0.02);
        // Turns a failed start into an error instead of a misleadingly short time.
        if (LuaManager.getInstance()?.GetLuaEnv() is null)
            throw new InvalidOperationException("The scripting host did not start.");
        // Destroyed inside the timed method, so teardown counts and roots don't pile up between
        // calls.
        EngineObject.DestroyImmediate(uiRoot);
    }
}
