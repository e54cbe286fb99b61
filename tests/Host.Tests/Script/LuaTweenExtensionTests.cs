/*
 * Drives tweens from Lua and checks them from C#. Each test packages a Main chunk whose functions
 * store tweens in Lua globals, starts the fixture, and calls such a function with scene objects
 * made in C#. Frames then advance the tweens, and the test reads positions from the objects and
 * settings from the Tween behind a global, which is why the chunks must not make those variables
 * local.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;
using Tweening;

namespace Host.Tests.Script;

/// <summary>Scripts chain the tween library's settings and controls on the tweens they get back.</summary>
[Collection(HostStatics.Name)]
public sealed class LuaTweenExtensionTests
{
    /// <summary>
    /// Steps whole 0.05 s frames until t reaches seconds. Because t is a rounded sum, a run can
    /// take one frame more than seconds / 0.05, so positions in mid-motion are asserted as ranges.
    /// </summary>
    static void Run(ScriptHostFixture f, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.05) f.Frame(0.05);
    }

    [Fact]
    public void A_chain_of_settings_from_a_script_takes_effect()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", """
            local D = Kel.LuaDefine
            done, steps = 0, 0
            function Go(obj)
              tw = D.DOMoveTarget(obj, 10, 0, 0, 0.5)
                :SetDelay(0.5)
                :SetEase(Tweening.Ease.Linear)
                :SetLoops(2, Tweening.LoopType.Yoyo)
                :OnStepComplete(function() steps = steps + 1 end)
                :OnComplete(function() done = done + 1 end)
              return tw
            end
            """);
        f.Start();
        var obj = new SceneObject("Moved");
        using (var go = f.Env.GetGlobal<LuaFunction>("Go")!) go.Call(obj);
        var tween = (Tween)f.Global("tw")!;

        // With a 0.5 s delay and two legs of 0.5 s the tween ends 1.5 s in. This run stops inside
        // the delay, the next inside the outward leg (at 0.8 s a linear x is 6), and the last goes
        // past the end.
        Run(f, 0.4);
        Assert.Equal(0, obj.Transform.Position.X);
        Run(f, 0.4);
        float climbing = obj.Transform.Position.X;
        Run(f, 1.0);

        Assert.Equal(0.5f, tween.Delay);
        Assert.Equal(Ease.Linear, tween.Ease);
        Assert.Equal(2, tween.Loops);
        Assert.InRange(climbing, 0.1f, 9.9f);
        // Yoyo: out and back again.
        Assert.Equal(0, obj.Transform.Position.X, 3);
        // Each of the two loops counts as a step, while completion fires once for the whole tween.
        // Lua integers arrive as long, hence the L suffix.
        Assert.Equal(2L, f.Global("steps"));
        Assert.Equal(1L, f.Global("done"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Scripts_pause_play_and_kill_their_tweens_and_build_sequences()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", """
            local D = Kel.LuaDefine
            finished = false
            function Start(a, b)
              held = D.DOMoveTarget(a, 10, 0, 0, 1):Pause()
              killed = D.DOMoveTarget(b, 10, 0, 0, 1):SetAutoKill(false):SetUpdate(true)
              seq = Tweening.Tweens.Sequence()
                :Append(D.DOMoveTarget(b, 0, 5, 0, 0.2))
                :AppendInterval(0.2)
                :OnComplete(function() finished = true end)
            end
            function Later() killed:Kill() held:Play() end
            """);
        f.Start();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        using (var start = f.Env.GetGlobal<LuaFunction>("Start")!) start.Call(a, b);

        // The sequence lasts 0.2 + 0.2 = 0.4 s, so at 0.3 s its move on b is over and its
        // completion is left for the next run.
        Run(f, 0.3);
        Assert.Equal(0, a.Transform.Position.X);
        using (var later = f.Env.GetGlobal<LuaFunction>("Later")!) later.Call();
        float whenKilled = b.Transform.Position.X;
        Run(f, 1.2);

        Assert.InRange(whenKilled, 0.1f, 9.9f);
        Assert.Equal(whenKilled, b.Transform.Position.X);
        Assert.Equal(10, a.Transform.Position.X, 3);
        Assert.Equal(true, f.Global("finished"));
        Assert.True(((Tween)f.Global("killed")!).IsIndependentUpdate);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Trailing_parameters_may_be_left_out()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", """
            function Go(obj)
              endless = Kel.LuaDefine.DOMoveTarget(obj, 10, 0, 0, 1):SetLoops(-1):SetEase(Tweening.Ease.OutBack, 3)
              late = Kel.LuaDefine.DoLocalRotate(obj, 0, 90, 0, 1):SetUpdateType(Tweening.UpdateType.Late):SetEase(Tweening.Ease.InQuad)
            end
            function Again() endless:Rewind() endless:Restart() end
            """);
        f.Start();
        var obj = new SceneObject("Moved");
        using (var go = f.Env.GetGlobal<LuaFunction>("Go")!) go.Call(obj);
        Run(f, 0.5);
        using (var again = f.Env.GetGlobal<LuaFunction>("Again")!) again.Call();

        // No frame runs between Restart and these reads, so Elapsed is still exactly 0.
        // LoopType.Restart and a false IsIndependentUpdate are what the arguments left out by the
        // script come to.
        var endless = (Tween)f.Global("endless")!;
        var late = (Tween)f.Global("late")!;
        Assert.Equal(-1, endless.Loops);
        Assert.Equal(LoopType.Restart, endless.LoopType);
        Assert.Equal(Ease.OutBack, endless.Ease);
        Assert.Equal(0, endless.Elapsed);
        Assert.True(endless.IsPlaying);
        Assert.Equal(UpdateType.Late, late.UpdateType);
        Assert.False(late.IsIndependentUpdate);
        Assert.Empty(f.Errors);
    }
}
