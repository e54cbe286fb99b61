/*
 * Compares the cost of crossing between C# and Lua through Moonbind with the same crossing through
 * bare KeraLua. Setup builds two separate Lua states, _raw and _env, loads the same empty frame
 * functions into both, and prepares loop functions that make LoopCalls calls from inside Lua. The
 * per-frame benchmarks cross once per invocation; the loop benchmarks enter Lua once and let the
 * script do the crossing. The benchmarks themselves only start functions that Setup has already
 * compiled, so compiling stays out of the timings.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using Moonbind;

namespace Bench.Moonbind;

/// <summary>A plain static host method as the scripts call it.</summary>
public static class BenchApi
{
    public static int Add(int a, int b) => a + b;
}

/// <summary>A host object with a property and a method taking value-type arguments.</summary>
public sealed class BenchPoint
{
    public double X { get; set; } = 1.5;

    public double Offset(double a, double b) => X + a + b;
}

/// <summary>
/// Host-to-script per-frame calls and script-to-host calls through Moonbind, each beside its raw
/// KeraLua floor measured in the same run: a pcall of the same Lua function, and a C function
/// registered with KeraLua that does the same work on its arguments.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    /// <summary>
    /// Calls made by one run of a loop function. The loop benchmarks also pass it as
    /// OperationsPerInvoke, so a run of 50 us is reported as 50 ns per call; the two uses must stay
    /// equal.
    /// </summary>
    private const int LoopCalls = 1000;
    private const string Script = "function Update(dt, udt) end function LateUpdate() end function FixedUpdate(dt) end";

    private KeraLua.Lua _raw = null!;
    /// <summary>
    /// Lua keeps only a native pointer to a registered function, which does not keep its delegate
    /// alive. These fields do, for as long as _raw can call them.
    /// </summary>
    private KeraLua.LuaFunction _rawAdd = null!, _rawOffset = null!, _rawX = null!;
    private LuaEnv _env = null!;
    /// <summary>
    /// The global:: prefix is needed because inside Bench.Moonbind the plain name Moonbind means
    /// this namespace, and LuaFunction alone would be ambiguous with KeraLua's.
    /// </summary>
    private global::Moonbind.LuaFunction _update = null!, _late = null!, _fixed = null!;
    private Action<float, float> _updateDelegate = null!;
    private global::Moonbind.LuaFunction _loopCached = null!, _loopField = null!, _loopMethod = null!, _loopProperty = null!, _loopPcall = null!;

    [GlobalSetup]
    public void Setup()
    {
        _raw = new KeraLua.Lua(true);
        _raw.DoString(Script);
        _rawAdd = RawAdd;
        _rawOffset = RawOffset;
        _rawX = RawX;
        _raw.Register("add", _rawAdd);
        _raw.Register("offset", _rawOffset);
        _raw.Register("getx", _rawX);
        // Each loop copies its function into a local first, so an iteration pays for the call and
        // not for a global lookup. This matches the cached Moonbind loop.
        _raw.DoString($"""
            function rawLoop() local add = add for i = 1, {LoopCalls} do add(i, 2) end end
            function rawMethodLoop() local offset = offset for i = 1, {LoopCalls} do offset(i, 2.5) end end
            function rawPropertyLoop() local getx = getx for i = 1, {LoopCalls} do getx() end end
            function rawPcallLoop() local f = function() end for i = 1, {LoopCalls} do pcall(f) end end
            """);

        _env = new LuaEnv();
        // Has to come before any loop function runs, since their bodies look up Bench.Moonbind
        // names at call time.
        _env.Expose(BenchSurface.Surface);
        _env.DoString(Script);
        _update = _env.GetGlobal<global::Moonbind.LuaFunction>("Update")!;
        _late = _env.GetGlobal<global::Moonbind.LuaFunction>("LateUpdate")!;
        _fixed = _env.GetGlobal<global::Moonbind.LuaFunction>("FixedUpdate")!;
        _updateDelegate = _env.GetGlobal<Action<float, float>>("Update")!;
        _loopCached = Loop($"local add = Bench.Moonbind.BenchApi.Add for i = 1, {LoopCalls} do add(i, 2) end");
        _loopField = Loop($"for i = 1, {LoopCalls} do Bench.Moonbind.BenchApi.Add(i, 2) end");
        _loopMethod = Loop($"local p = Bench.Moonbind.BenchPoint() for i = 1, {LoopCalls} do p:Offset(i, 2.5) end");
        _loopProperty = Loop($"local p = Bench.Moonbind.BenchPoint() for i = 1, {LoopCalls} do local x = p.X end");
        _loopPcall = Loop($"local f = function() end for i = 1, {LoopCalls} do pcall(f) end");
    }

    /// <summary>
    /// Runs a chunk whose only result is a new function, and returns that function. The body is
    /// compiled here but first executes on Invoke, so locals such as p are created again in each
    /// run, once per LoopCalls calls.
    /// </summary>
    private global::Moonbind.LuaFunction Loop(string body) =>
        (global::Moonbind.LuaFunction)_env.DoString("return function() " + body + " end")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
    }

    /// <summary>
    /// Lua passes the arguments at stack indices 1 and 2; the returned 1 tells it how many pushed
    /// values are results.
    /// </summary>
    private static int RawAdd(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushInteger(l.ToInteger(1) + l.ToInteger(2));
        return 1;
    }

    /// <summary>
    /// Shared by RawOffset and RawX, so the raw side does the same arithmetic as a BenchPoint made
    /// in Lua: Offset(1, 2.5) = 1.5 + 1 + 2.5 = 5.
    /// </summary>
    private static readonly BenchPoint RawPoint = new();

    private static int RawOffset(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushNumber(RawPoint.Offset(l.ToNumber(1), l.ToNumber(2)));
        return 1;
    }

    private static int RawX(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushNumber(RawPoint.X);
        return 1;
    }

    [Benchmark(Baseline = true, Description = "raw KeraLua pcall Update(dt, udt)")]
    public void RawPCallTwoFloats()
    {
        // The function goes on the stack first, then its arguments in order. PCall(2, 0, 0) takes
        // all three off and asks for no results, so repeated runs do not grow the stack.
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

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "raw C function add(i, 2) from Lua")]
    public void RawCFunctionFromLua()
    {
        _raw.GetGlobal("rawLoop");
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "raw C function offset(i, 2.5) from Lua")]
    public void RawCFunctionTwoNumbers()
    {
        _raw.GetGlobal("rawMethodLoop");
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "raw C function getx() from Lua")]
    public void RawCFunctionNoArgument()
    {
        _raw.GetGlobal("rawPropertyLoop");
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "raw pcall(f) of an empty Lua function from Lua")]
    public void RawPcallFromLua()
    {
        _raw.GetGlobal("rawPcallLoop");
        _raw.PCall(0, 0, 0);
    }

    /// <summary>
    /// Compare with the raw add loop: both call through a local.
    /// </summary>
    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Moonbind static Add(i, 2), cached local")]
    public void MoonbindStaticCached() => _loopCached.Invoke();

    /// <summary>
    /// Each iteration resolves Bench, Moonbind, BenchApi and Add again, so the gap to the cached
    /// loop is the price of those four lookups.
    /// </summary>
    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Moonbind static Add(i, 2), Ns.Class.Add each call")]
    public void MoonbindStaticField() => _loopField.Invoke();

    /// <summary>
    /// Its raw counterpart is the offset loop, and that of the property read is the getx loop; the
    /// Ratio column relates them all to the single pcall baseline instead.
    /// </summary>
    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Moonbind instance p:Offset(i, 2.5)")]
    public void MoonbindInstanceMethod() => _loopMethod.Invoke();

    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Moonbind property read p.X")]
    public void MoonbindPropertyRead() => _loopProperty.Invoke();

    // Scripts' pcall runs its function through a Lua frame of the binding's, so that a host failure in
    // a tail call is raised inside the protected call: this is its cost.
    [Benchmark(OperationsPerInvoke = LoopCalls, Description = "Moonbind pcall(f) of an empty Lua function")]
    public void MoonbindPcall() => _loopPcall.Invoke();
}
