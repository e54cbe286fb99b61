/*
 * Exercises the tween, fade and design-size helpers of LuaDefine against a running
 * ScriptHostFixture. A test calls a helper, checks what the call itself changed, then steps frames
 * through Run or Frame so that the tween advances, and checks the end value. The last test goes
 * through Lua instead and takes the tween back as a call result. DefaultScreen is static, so the
 * test that changes it puts the old value back.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;
using Tweening;
using Widgets;

namespace Host.Tests.Script;

/// <summary>The helper members that stand on the tween library and the widget toolkit.</summary>
[Collection(HostStatics.Name)]
public sealed class LuaDefineLayerTests
{
    /// <summary>
    /// Steps in slices of 0.05 s, so 0.6 s gives at least twelve frames and carries a 0.5 s tween
    /// past its end.
    /// </summary>
    static void Run(ScriptHostFixture f, double seconds)
    {
        for (double t = 0; t < seconds; t += 0.05) f.Frame(0.05);
    }

    [Fact]
    public void Tweens_with_a_start_value_snap_to_it_then_reach_the_end()
    {
        using var f = new ScriptHostFixture();
        Transform t = new SceneObject("Moved").Transform;
        t.Position = new Vector3(9, 9, 9);

        Tween? move = LuaDefine.DOMove(t.SceneObject, 1, 2, 3, 4, 5, 6, 0.5f);
        // No frame has run yet, so the move from (9, 9, 9) to (1, 2, 3) must come from the call
        // itself and not from the first tween step.
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        LuaDefine.DOLocalScale(t, 0, 0, 0, 2, 2, 2, 0.5f);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Run(f, 0.6);

        Assert.NotNull(move);
        Assert.Equal(new Vector3(4, 5, 6), t.Position);
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);

        LuaDefine.DOLocalMove(t, -1, 0, 0, 1, 0, 0, 0.5f);
        Assert.Equal(-1, t.LocalPosition.X);
        Run(f, 0.6);
        Assert.Equal(1, t.LocalPosition.X, 4);
    }

    [Fact]
    public void DOMoveTarget_starts_where_the_object_is_and_DoLocalRotate_reaches_the_angles()
    {
        using var f = new ScriptHostFixture();
        Transform t = new SceneObject("Moved").Transform;
        t.Position = new Vector3(2, 0, 0);

        LuaDefine.DOMoveTarget(t, 4, 0, 0, 1f);
        f.Frame(0.05);
        // One frame in, X must still lie between the old position 2 and the end 4; a start at the
        // origin would fall below the range.
        Assert.InRange(t.Position.X, 2f, 4f);
        LuaDefine.DoLocalRotate(t, 0, 90, 0, 0.5f);
        // The 1 s move already had one frame of 0.05 s, so 1.1 s more finishes both it and the 0.5
        // s rotation.
        Run(f, 1.1);

        Assert.Equal(4, t.Position.X, 4);
        Assert.Equal(90, t.LocalEulerAngles.Y, 2);
        Assert.Null(LuaDefine.DOMoveTarget(null, 1, 1, 1, 1));
        Assert.Null(LuaDefine.DoLocalRotate(null, 1, 1, 1, 1));
    }

    [Fact]
    public void KwidDOFade_shows_the_start_alpha_at_once_and_fades_to_the_end()
    {
        using var f = new ScriptHostFixture();
        var widget = new SceneObject("W").AddComponent<Label>();

        Tween? fade = LuaDefine.KwidDOFade(widget, 0f, 1f, 0.5f);
        Assert.Equal(0f, widget.alpha);
        Run(f, 0.6);

        Assert.Same(widget, fade!.Target);
        Assert.Equal(1f, widget.alpha, 4);
        Assert.Null(LuaDefine.KwidDOFade(null, 0, 1, 1));
    }

    [Fact]
    public void SetResolution_records_the_design_size_and_keeps_it_without_a_root()
    {
        // The design size is static and would leak into later tests, hence the restore in the
        // finally block.
        LuaDefine.ScreenSize saved = LuaDefine.DefaultScreen;
        try
        {
            using var f = new ScriptHostFixture();
            var root = new SceneObject("UI Root").AddComponent<Root>();
            root.manualWidth = 1334;
            root.manualHeight = 750;
            new SceneObject("Camera").Transform.SetParent(root.Transform, false);

            // A null root leaves the size alone, so 1920 x 1080 is what was there before the test.
            // This fails if an earlier test changes DefaultScreen without restoring it.
            LuaDefine.SetResolution(null);
            Assert.Equal((1920, 1080), (LuaDefine.DefaultScreen.x, LuaDefine.DefaultScreen.y));
            LuaDefine.SetResolution(root);
            Assert.Equal((1334, 750), (LuaDefine.DefaultScreen.x, LuaDefine.DefaultScreen.y));
        }
        finally
        {
            LuaDefine.DefaultScreen = saved;
        }
    }

    [Fact]
    public void Scripts_get_the_tween_back_and_reach_the_tween_types()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", """
            function Go(obj)
              local tw = Kel.LuaDefine.DOMoveTarget(obj, 10, 0, 0, 1)
              duration = tw.Duration
              playing = tw.IsPlaying
              kind = tostring(Tweening.Ease.Linear)
              return tw
            end
            """);
        f.Start();
        var obj = new SceneObject("Target");

        using var go = f.Env.GetGlobal<LuaFunction>("Go")!;
        object?[] result = go.Call(obj);
        f.Frame(0.2);

        Assert.IsAssignableFrom<Tween>(result[0]);
        Assert.Equal(1.0, f.Global("duration"));
        Assert.Equal(true, f.Global("playing"));
        // After 0.2 s of a 1 s move the object must have left 0; the lower bound of 0.1 proves
        // that the tween returned to the script really runs.
        Assert.InRange(obj.Transform.Position.X, 0.1f, 10f);
        Assert.NotNull(f.Global("kind"));
    }
}
