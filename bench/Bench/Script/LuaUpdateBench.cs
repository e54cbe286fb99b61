using BenchmarkDotNet.Attributes;
using Kiln;
using Moonbind;

namespace Bench.Script;

/// <summary>
/// The script updater's per-frame cost: its three hooks as the updater calls them, and a whole headless
/// frame in which the engine runs the updater (Update, LateUpdate and one fixed step).
/// </summary>
[MemoryDiagnoser]
public class LuaUpdateBench
{
    const string Script = "n = 0 function Update(dt, udt) n = n + 1 end function LateUpdate() end function FixedUpdate(dt) end";

    Engine engine = null!;
    LuaEnv env = null!;
    LuaUpdate updater = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        engine.Time.FixedDeltaTime = 0.02f;
        env = new LuaEnv();
        env.DoString(Script);
        updater = new SceneObject("UI Root").AddComponent<LuaUpdate>();
        updater.OnInit(env);
        engine.Step(0.02);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        updater.OnDispose();
        env.Dispose();
        engine.Dispose();
    }

    /// <summary>"Update"(dt, udt), "LateUpdate"() and "FixedUpdate"(step): one frame's three script calls.</summary>
    [Benchmark(Baseline = true)]
    public void ThreeHookCalls()
    {
        updater.luaUpdate!(0.016f, 0.016f);
        updater.luaLateUpdate!();
        updater.luaFixedUpdate!(0.02f);
    }

    /// <summary>A whole headless frame of 0.02 s: the engine calls the updater's update, late update and one fixed step.</summary>
    [Benchmark]
    public void HeadlessFrame() => engine.Step(0.02);
}
