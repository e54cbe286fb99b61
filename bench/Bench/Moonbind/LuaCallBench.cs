using BenchmarkDotNet.Attributes;
using KeraLua;
using Moonbind;

namespace Bench.Moonbind;

/// <summary>A plain static host method as the scripts call it.</summary>
public static class BenchApi
{
    public static int Add(int a, int b) => a + b;
}

/// <summary>
/// Host-to-script per-frame calls and script-to-host static calls through Moonbind, each beside its
/// raw KeraLua floor measured in the same run.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    private const int LoopCalls = 1000;
    private const string Script = "function Update(dt, udt) end function LateUpdate() end function FixedUpdate(dt) end";

    private KeraLua.Lua _raw = null!;
    private KeraLua.LuaFunction _rawAdd = null!;
    private LuaEnv _env = null!;
    private global::Moonbind.LuaFunction _update = null!, _late = null!, _fixed = null!;
    private Action<float, float> _updateDelegate = null!;
    private global::Moonbind.LuaFunction _moonbindLoopCached = null!, _moonbindLoopField = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaUpdate = null!;

    [GlobalSetup]
    public void Setup()
    {
        _raw = new KeraLua.Lua(true);
        _raw.DoString(Script);
        _rawAdd = RawAdd;
        _raw.Register("add", _rawAdd);
        _raw.DoString($"function rawLoop() local add = add for i = 1, {LoopCalls} do add(i, 2) end end");

        _env = new LuaEnv();
        _env.RegisterType(typeof(BenchApi));
        _env.DoString(Script);
        _update = _env.GetGlobal<global::Moonbind.LuaFunction>("Update")!;
        _late = _env.GetGlobal<global::Moonbind.LuaFunction>("LateUpdate")!;
        _fixed = _env.GetGlobal<global::Moonbind.LuaFunction>("FixedUpdate")!;
        _updateDelegate = _env.GetGlobal<Action<float, float>>("Update")!;
        _moonbindLoopCached = (global::Moonbind.LuaFunction)_env.DoString(
            $"return function() local add = Bench.Moonbind.BenchApi.Add for i = 1, {LoopCalls} do add(i, 2) end end")[0]!;
        _moonbindLoopField = (global::Moonbind.LuaFunction)_env.DoString(
            $"return function() for i = 1, {LoopCalls} do Bench.Moonbind.BenchApi.Add(i, 2) end end")[0]!;

        _nlua = new NLua.Lua();
        _nlua.DoString(Script);
        _nluaUpdate = _nlua.GetFunction("Update");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    private static int RawAdd(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushInteger(l.ToInteger(1) + l.ToInteger(2));
        return 1;
    }

    [Benchmark(Baseline = true, Description = "raw KeraLua pcall Update(dt, udt)")]
    public void RawPCallTwoFloats()
    {
        _raw.GetGlobal("Update");
        _raw.PushNumber(0.016f);
        _raw.PushNumber(0.017f);
        _raw.PCall(2, 0, 0);
    }

    [Benchmark(Description = "Moonbind Invoke() LateUpdate")]
    public void MoonbindNoArgument() => _late.Invoke();

    [Benchmark(Description = "Moonbind Invoke(float) FixedUpdate")]
    public void MoonbindOneFloat() => _fixed.Invoke(0.02f);

    [Benchmark(Description = "Moonbind Invoke(float, float) Update")]
    public void MoonbindTwoFloats() => _update.Invoke(0.016f, 0.017f);

    [Benchmark(Description = "Moonbind Action<float, float> Update")]
    public void MoonbindDelegateTwoFloats() => _updateDelegate(0.016f, 0.017f);

    [Benchmark(Description = "NLua LuaFunction.Call Update")]
    public object[] NLuaCallTwoFloats() => _nluaUpdate.Call(0.016f, 0.017f);

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "raw C function add(i, 2) from Lua")]
    public void RawCFunctionFromLua()
    {
        _raw.GetGlobal("rawLoop");
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Moonbind static Add(i, 2), cached local")]
    public void MoonbindStaticCached() => _moonbindLoopCached.Invoke();

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Moonbind static Add(i, 2), Ns.Class.Add each call")]
    public void MoonbindStaticField() => _moonbindLoopField.Invoke();
}
