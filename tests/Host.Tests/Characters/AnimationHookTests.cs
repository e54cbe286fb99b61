/*
 * Checks what hangs on a character's animation: named event handlers, footstep effects that hide
 * after a time, and the sorting of effect parts against a widget. The first class steps a UI
 * fixture frame by frame, because the footstep timer and the automatic binding of effects need
 * frames to run, and releases it in Dispose. Events arrive either as a message sent to the scene
 * object or as a direct call. The second class starts a script host and reads back a script global
 * to see which event ids arrived.
 */
using System.Numerics;
using Host.Tests.Core;
using Host.Tests.Script;
using Host.Tests.Ui;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Characters;

/// <summary>Animation events, footsteps and the effect's draw order above a widget.</summary>
public sealed class AnimationHookTests : IDisposable
{
    readonly UiHostFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void Removing_the_only_handler_keeps_the_id_and_clear_forgets_every_id()
    {
        AnimEvent events = new SceneObject("Hero").AddComponent<AnimEvent>();
        var heard = new List<string>();
        Action a = () => heard.Add("a"), b = () => heard.Add("b");
        events.AddEvent("hit", a);
        events.AddEvent("hit", b);
        events.SceneObject.SendMessage("OnAnimEvent", "hit");
        events.RemoveEvent("hit", a);
        events.RemoveEvent("hit", b);
        events.RemoveEvent("none", a);
        // Both handlers are gone but "hit" still has its entry, so this call must cope with a null
        // handler; the unchanged list below proves nothing more was heard.
        events.OnAnimEvent("hit");
        Assert.Equal(["a", "b"], heard);
        // A present key does not mean a handler: removing the last one leaves null under the id,
        // while removing from an id that was never added creates no entry.
        Assert.True(events.handlerDict.ContainsKey("hit"));
        Assert.Null(events.handlerDict["hit"]);
        Assert.False(events.handlerDict.ContainsKey("none"));
        events.Clear();
        Assert.Empty(events.handlerDict);
    }

    [Fact]
    public void Footsteps_show_only_while_on_and_hide_after_their_time()
    {
        var hero = new SceneObject("Hero");
        FootAnimationEvent feet = hero.AddComponent<FootAnimationEvent>();
        feet.effectL = new SceneObject("StepL");
        feet.effectR = new SceneObject("StepR");
        // The step effects start out active, and one frame is enough for the component to hide
        // them.
        ui.Frame();
        Assert.False(feet.effectL.ActiveSelf);
        // Before InitFootAction(true) a foot message is ignored, so the effect stays hidden.
        hero.SendMessage("leftFoot");
        Assert.False(feet.effectL.ActiveSelf);

        feet.InitFootAction(true);
        hero.SendMessage("leftFoot");
        hero.SendMessage("rightfoot");
        Assert.True(feet.effectL.ActiveSelf && feet.effectR.ActiveSelf);
        // Nine steps of 0.1 make 0.9 s, when the effect still shows; two more make 1.1 s, when it
        // is hidden. The hide time must stay between those two.
        ui.Frames(9, 0.1);
        Assert.True(feet.effectL.ActiveSelf);
        ui.Frames(2, 0.1);
        Assert.False(feet.effectL.ActiveSelf || feet.effectR.ActiveSelf);
    }

    [Fact]
    public void A_pending_footstep_hide_dies_with_its_component()
    {
        var hero = new SceneObject("Hero");
        FootAnimationEvent feet = hero.AddComponent<FootAnimationEvent>();
        feet.effectL = new SceneObject("StepL");
        feet.InitFootAction(true);
        ui.Frame();
        feet.leftFoot();
        EngineObject.Destroy(feet);
        // 1.5 s is well past the hide time. StepL is a scene object of its own and outlives the
        // component, so its staying active shows that the pending hide was dropped.
        ui.Frames(15, 0.1);
        Assert.True(feet.effectL.ActiveSelf);
        // Only a thrown callback counts.
        Assert.DoesNotContain(ui.Log.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void An_effect_draws_just_above_its_widget_and_a_widget_without_panel_gets_unbound_sorts()
    {
        QuadWidget below = ui.AddWidget("below", UiHostFixture.NewMaterial("below"), 0);
        QuadWidget above = ui.AddWidget("above", UiHostFixture.NewMaterial("above"), 1);
        var fx = new SceneObject("Fx");
        // Placing the effect under the UI root lets its parts end up with the fixture's panel, as
        // checked at the end of this half.
        fx.Transform.SetParent(ui.Root.Transform, false);
        ui.AddEffect("spark", fx.Transform);
        ui.AddEffect("smoke", fx.Transform);
        EffectController effect = fx.AddComponent<EffectController>();
        effect.target = below;
        ui.Frames(2);
        Assert.Equal(["below", "spark", "smoke", "above"], ui.DrawOrder(below, above));
        Assert.All(fx.GetComponentsInChildren<UISortBehavior>(), s => Assert.Same(ui.Panel, s.mainPanel));

        var loose = new SceneObject("Loose").AddComponent<QuadWidget>();
        var other = new SceneObject("Fx2");
        ui.AddEffect("ember", other.Transform);
        EffectController unbound = other.AddComponent<EffectController>();
        unbound.target = loose;
        // Called directly, so no frame is needed. The widget has no panel above it: the sort still
        // receives its target, but mainPanel stays null.
        unbound.SetEffectDepth();
        UISortBehavior sort = Assert.Single(other.GetComponentsInChildren<UISortBehavior>());
        Assert.Same(loose, sort.TargetWidget);
        Assert.Null(sort.mainPanel);
    }

    [Fact]
    public void An_effect_without_a_target_warns_and_binds_nothing()
    {
        var fx = new SceneObject("Fx");
        ui.AddEffect("spark", fx.Transform);
        fx.AddComponent<EffectController>();
        ui.Frame();
        Assert.True(ui.Log.Has(LogType.Warning, "没有设置覆盖目标"));
        Assert.Empty(fx.GetComponentsInChildren<UISortBehavior>());
    }
}

/// <summary>Animation events reach the scripts' hook, registered handler or not.</summary>
[Collection(HostStatics.Name)]
public sealed class AnimationEventScriptTests
{
    [Fact]
    public void Every_event_reaches_the_scripts_with_or_without_a_handler()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "heard = '' function OnAnimEvent(id) heard = heard .. id .. ';' end");
        f.Start();
        AnimEvent events = new SceneObject("Hero").AddComponent<AnimEvent>();
        Action handler = () => { };
        // Adding and removing leaves "hit" with a null handler, while "step" was never registered,
        // so both ways of having no handler are covered.
        events.AddEvent("hit", handler);
        events.RemoveEvent("hit", handler);
        events.OnAnimEvent("hit");
        events.OnAnimEvent("step");
        // The script appends each id with a semicolon, so one string shows the order and the
        // number of calls.
        Assert.Equal("hit;step;", f.Global("heard"));
    }
}
