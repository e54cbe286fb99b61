/*
 * Drives ItemFloatEffect through Init and timed frames, and checks its icons, its tweens and what
 * becomes of the effect at the end. Effect builds the hierarchy: a holder, below it the object
 * with the effect, and below that the hidden icons. Init shows the icons, names their sprites and
 * fills mTweens, at once or, with an animator present, after the intro clip. The last class runs
 * on a bare engine, because the UI fixture would supply a camera.
 */
using System.Numerics;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Feedback;

/// <summary>Reward icons flying to their target after the intro clip.</summary>
public sealed class ItemFloatEffectTests : IDisposable
{
    readonly UiHostFixture ui = new();

    public void Dispose() => ui.Dispose();

    ItemFloatEffect Effect(int icons, out SceneObject holder)
    {
        holder = new SceneObject("Reward");
        var o = new SceneObject("Icons");
        o.Transform.SetParent(holder.Transform, false);
        for (int i = 0; i < icons; i++)
        {
            var icon = new SceneObject($"icon{i}");
            icon.Transform.SetParent(o.Transform, false);
            icon.Transform.Position = new Vector3(i, 0, 0);
            icon.AddComponent<Sprite>();
            icon.SetActive(false);
        }
        // The playback component is in place before the effect is added and Init runs.
        o.AddComponent<ClipPlayback>();
        return o.AddComponent<ItemFloatEffect>();
    }

    [Fact]
    public void A_single_icon_flies_in_exactly_the_duration_and_the_parent_goes_when_it_arrives()
    {
        ItemFloatEffect fx = Effect(1, out SceneObject holder);
        fx.Init("", "gold", new Vector3(6, 0, 0));
        Transform icon = fx.Transform.GetChild(0);
        Assert.True(icon.SceneObject.ActiveSelf);
        Assert.Equal("gold", icon.SceneObject.GetComponent<Sprite>()!.spriteName);
        Assert.Equal(ItemFloatEffect.DURATION, Assert.Single(fx.mTweens).Duration);
        // Eleven frames make 0.55 s, just short of arrival; the twelfth reaches 0.6 s and has to
        // land on the target exactly.
        ui.Frames(11, 0.05);
        Assert.NotEqual(new Vector3(6, 0, 0), icon.Position);
        ui.Frame(0.05);
        Assert.Equal(new Vector3(6, 0, 0), icon.Position);
        ui.Frames(2, 0.05);
        Assert.False(holder.IsAlive);
    }

    /// <summary>
    /// The target lies 2 from the origin. The icons at 1 and 2 get between 0.6 and 0.8 s, and the
    /// one at (9, 9), about 12.7 away, between 0.2 and 0.6 s. Positions are set before Init, which
    /// creates the tweens.
    /// </summary>
    [Fact]
    public void Icons_farther_than_the_target_from_the_origin_fly_longer()
    {
        ItemFloatEffect fx = Effect(3, out _);
        fx.Transform.GetChild(0).Position = new Vector3(1, 0, 0);
        fx.Transform.GetChild(1).Position = new Vector3(9, 9, 0);
        fx.Transform.GetChild(2).Position = new Vector3(2, 0, 0);
        fx.Init("", "gold", new Vector3(2, 0, 0));
        float[] seconds = [.. fx.mTweens.Select(t => t.Duration)];
        Assert.InRange(seconds[0], 0.6f, 0.8f);
        Assert.InRange(seconds[1], 0.2f, 0.6f);
        Assert.InRange(seconds[2], 0.6f, 0.8f);
    }

    [Fact]
    public void An_effect_kept_for_reuse_hides_itself_when_all_arrived()
    {
        ItemFloatEffect fx = Effect(2, out SceneObject holder);
        // Has to be set before the flight ends: with the value left as it was, the single-icon
        // test sees the holder destroyed. Twenty frames (1 s) outlast the longest flight of 0.8 s.
        fx.mIsDestroyed = false;
        fx.Init("", "gold", new Vector3(3, 3, 0));
        ui.Frames(20, 0.05);
        Assert.True(holder.IsAlive);
        Assert.False(fx.SceneObject.ActiveSelf);
        Assert.True(fx.IsCompleted());
    }

    [Fact]
    public void The_flight_waits_for_the_intro_clip_on_the_animator()
    {
        ItemFloatEffect fx = Effect(1, out _);
        var controller = new RuntimeAnimatorController("fx");
        controller.AddLayer("base").AddState("eff_ui_itemfloat", new AnimationClip("eff_ui_itemfloat", 0.3f));
        fx.SceneObject.AddComponent<Animator>().RuntimeAnimatorController = controller;
        fx.Init("", "gold", new Vector3(6, 0, 0));
        Assert.Equal("eff_ui_itemfloat", fx.mPlayAnimation!.clipName);
        Assert.Equal(AnimatorUpdateMode.Unscaled, fx.mPlayAnimation.animator!.UpdateMode);
        Assert.Empty(fx.mTweens);
        // Seven frames make 0.35 s, just past the 0.3 s clip, so the tween must exist by now.
        ui.Frames(7, 0.05);
        Assert.Single(fx.mTweens);
    }
}

/// <summary>An effect asked to fly to the origin with no event camera does nothing.</summary>
public sealed class ItemFloatEffectWithoutCameraTests
{
    [Fact]
    public void A_flight_to_the_origin_without_an_event_camera_is_not_started()
    {
        using var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        var o = new SceneObject("Icons");
        var icon = new SceneObject("icon");
        icon.Transform.SetParent(o.Transform, false);
        icon.SetActive(false);
        ItemFloatEffect fx = o.AddComponent<ItemFloatEffect>();
        fx.Init("", "gold", Vector3.Zero);
        // The icon is still hidden, so Init gave up before showing anything, not merely before
        // creating the tweens.
        Assert.False(icon.ActiveSelf);
        Assert.Empty(fx.mTweens);
    }
}
