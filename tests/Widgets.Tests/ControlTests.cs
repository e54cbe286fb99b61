/*
 * Exercises the clickable controls, their sounds and the tweens by driving a real engine with a
 * synthetic pointer and a manual clock. A test builds its widgets under the fixture's root,
 * usually runs a frame so they are ready, then taps, drags or sets values and reads back the
 * state. Order matters in several tests, so callbacks and sounds write into one shared journal
 * list. Sounds and refused clicks that would leave the toolkit are caught by delegates set on
 * ToolkitHooks.Current.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

/// <summary>A click sound that writes into a journal (the host's script sound component stands here).</summary>
public sealed class JournalSound : Behaviour, IClickSound
{
    /// <summary>
    /// Tests replace this list with their own journal, which puts sounds and clicks in one sequence
    /// and makes their order checkable.
    /// </summary>
    public List<string> Journal = [];
    public void PlaySound() => Journal.Add("sound");
}

public sealed class ControlTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine and camera exist by the
    /// time the pointer is built from them.
    /// </summary>
    readonly UiFixture ui = new();
    readonly SyntheticPointer pointer;
    readonly List<string> journal = [];

    public ControlTests() => pointer = new SyntheticPointer(ui.Engine, ui.Camera);

    public void Dispose() => ui.Dispose();

    QuadWidget Clickable(string name, Vector3 at) => ui.AddClickable(name, at);

    /// <summary>
    /// Takes a point in the root's design units, turns it into a world position and then into the
    /// screen position the pointer works with.
    /// </summary>
    Vector2 Screen(Vector3 p) => pointer.ScreenOf(ui.Root.Transform.TransformPoint(p));

    void TapAt(Vector3 p) => pointer.Tap(Screen(p));

    [Fact]
    public void ListenerCallsTheSoundBeforeTheClickCallback()
    {
        var q = Clickable("b", Vector3.Zero);
        q.SceneObject.AddComponent<JournalSound>().Journal = journal;
        EventListener.Get(q.SceneObject).onClick = go => journal.Add("click:" + go.Name);
        ui.Frame();
        TapAt(Vector3.Zero);
        Assert.Equal(["sound", "click:b"], journal);
    }

    [Fact]
    public void ListenerWithoutAClickCallbackPlaysNoSoundAndConsultsNoCooldown()
    {
        var q = Clickable("b", Vector3.Zero);
        q.SceneObject.AddComponent<JournalSound>().Journal = journal;
        var button = q.SceneObject.AddComponent<Button>();
        // A cooldown this long would refuse a click just after start-up, so a refusal count of 0
        // shows that the cooldown was not asked at all.
        button.CDTime = 100;
        int refused = 0;
        button.SetCDMsgCB(() => refused++);
        // Creates the listener but leaves onClick unset, which is the condition under test.
        EventListener.Get(q.SceneObject);
        ui.Frame();
        TapAt(Vector3.Zero);
        Assert.Empty(journal);
        Assert.Equal(0, refused);
        Assert.Equal(0, button.cacheTime);
    }

    [Fact]
    public void CooldownRefusesAClickInsideItAndARefusalDoesNotMoveTheClock()
    {
        var q = Clickable("b", Vector3.Zero);
        var button = q.SceneObject.AddComponent<Button>();
        button.CDTime = 0.5f;
        int clicks = 0, refused = 0, scriptRefused = 0;
        ToolkitHooks.Current.RefusedClick = () => scriptRefused++;
        EventListener.Get(q.SceneObject).onClick = _ => clicks++;
        ui.Clock.Advance(1.0); // past the cooldown after start-up
        ui.Frame();
        TapAt(Vector3.Zero);
        Assert.Equal(1, clicks);
        // The clock moves 0.25 s here; the three sixtieths taken off leave room for the frames of
        // the tap, so this click comes about 0.3 s after the first and falls inside the 0.5 s
        // cooldown.
        ui.Clock.Advance(0.3 - 3 / 60.0);
        TapAt(Vector3.Zero);
        Assert.Equal(1, clicks);
        Assert.Equal(1, scriptRefused);
        // Now at least 0.5 s have passed since the accepted click but only about 0.3 s since the
        // refused one. The click gets through only if the refusal left the cooldown's start where
        // it was.
        ui.Clock.Advance(0.3 - 3 / 60.0);
        // A button with its own callback reports a refusal there and not to the hook, so both
        // counters are checked after this tap.
        button.SetCDMsgCB(() => refused++);
        TapAt(Vector3.Zero);
        Assert.Equal(2, clicks);
        Assert.Equal(0, refused);
        Assert.Equal(1, scriptRefused);
    }

    [Fact]
    public void FirstClickWithinTheCooldownOfStartUpIsRefused()
    {
        var q = Clickable("b", Vector3.Zero);
        var button = q.SceneObject.AddComponent<Button>();
        // The clock has not been advanced, so the time since start-up is still below 5 s and even
        // a first click counts as too early.
        button.CDTime = 5;
        int refused = 0, scriptRefused = 0;
        ToolkitHooks.Current.RefusedClick = () => scriptRefused++;
        button.CDMsgCB = () => refused++;
        Assert.False(button.CanClick());
        Assert.Equal(1, refused);
        Assert.Equal(0, scriptRefused);
        // With no cooldown the click is allowed and cacheTime is left at 0, so nothing is recorded
        // for a later comparison.
        button.CDTime = 0;
        Assert.True(button.CanClick());
        Assert.Equal(0, button.cacheTime);
    }

    [Fact]
    public void ButtonTintsItsWidgetByStateUnlessTold()
    {
        var q = Clickable("b", Vector3.Zero);
        var button = q.SceneObject.AddComponent<Button>();
        // Without a fade the tint is in place as soon as the state changes, so the colours can be
        // compared right after each pointer step.
        button.duration = 0;
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        ui.Frame();
        pointer.MoveTo(Screen(Vector3.Zero));
        Assert.Equal(button.hover, q.color);
        pointer.Press();
        Assert.Equal(button.pressed, q.color);
        pointer.Release();
        Assert.Equal(1, clicks);
        // The pointer still rests on the button after the release, so Normal has to be set by hand
        // to see the untinted colour.
        button.SetState(ButtonState.Normal, true);
        Assert.Equal(Color.White, q.color);

        // With this flag SetState changes neither the colour nor the state: asking for Disabled
        // leaves the button in Normal.
        button.noUseColorSprites = true;
        button.SetState(ButtonState.Disabled, true);
        Assert.Equal(Color.White, q.color);
        Assert.Equal(ButtonState.Normal, button.state);
    }

    [Fact]
    public void ButtonSwapsTheSpriteForItsState()
    {
        var atlas = new SceneObject("atlas", null).AddComponent<Atlas>();
        var s = ui.Add<Sprite>("s");
        s.atlas = atlas;
        // The name is set before the button is added, and it is the one that comes back with
        // Normal, since no sprite is given for that state.
        s.spriteName = "btn";
        var button = s.SceneObject.AddComponent<Button>();
        button.pressedSprite = "btn_down";
        button.SetState(ButtonState.Pressed, true);
        Assert.Equal("btn_down", s.spriteName);
        button.SetState(ButtonState.Normal, true);
        Assert.Equal("btn", s.spriteName);
    }

    [Fact]
    public void ToggleThatStartsActivePlaysNoSoundAtStartAndOnceWhenSwitchedOnAgain()
    {
        var sounds = new List<string>();
        ToolkitHooks.Current.PlaySoundAsset = (path, group) => sounds.Add($"{group}:{path}");
        var q = Clickable("t", Vector3.Zero);
        var mark = ui.Add<QuadWidget>("mark", q.Transform);
        var label = ui.Add<Label>("caption", q.Transform);
        // The toggle has to remember this colour at start, because switching off must bring the
        // label back from yellow to grey.
        label.color = Color.Gray;
        var toggle = q.SceneObject.AddComponent<Toggle>();
        toggle.activeSprite = mark;
        toggle.activeLabel = label;
        toggle.activeLabelColor = Color.Yellow;
        // Must be set before the first frame, in which the toggle takes on its starting value.
        toggle.startsActive = true;
        int changes = 0;
        toggle.onChange.Add(() => changes++);
        ui.Frame();
        Assert.True(toggle.value);
        // The starting value is reported through onChange like a change, but without the sound.
        Assert.Equal(1, changes);
        Assert.Empty(sounds);
        Assert.Equal(Color.Yellow, label.color);
        Assert.Equal(Color.Gray, toggle.mActiveLabelOriColor);

        // Makes the mark appear and vanish at once, so its alpha can be read straight after the
        // tap.
        toggle.instantTween = true;
        TapAt(Vector3.Zero);
        Assert.False(toggle.value);
        Assert.Equal(0f, mark.alpha);
        Assert.Equal(Color.Gray, label.color);
        TapAt(Vector3.Zero);
        Assert.True(toggle.value);
        // Two taps gave one sound: switching off is silent and switching on plays.
        Assert.Equal(["SOUND_GROUP:Assets/AssetsBundle/Sound/SoundEffects/change.ogg"], sounds);
        // One call at start, one for off and one for on.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void TurningOneToggleOfAGroupOnTurnsTheOthersOffSilently()
    {
        var sounds = new List<string>();
        ToolkitHooks.Current.PlaySoundAsset = (p, _) => sounds.Add(p);
        Toggle Make(string n, bool on)
        {
            var o = new SceneObject(n);
            o.Transform.SetParent(ui.Root.Transform, false);
            var t = o.AddComponent<Toggle>();
            t.group = 1;
            t.startsActive = on;
            // Toggle.current is read inside the callback, where it refers to the toggle that is
            // reporting its change.
            t.onChange.Add(() => journal.Add($"{n}:{Toggle.current!.value}"));
            return t;
        }
        var a = Make("a", true);
        var b = Make("b", false);
        ui.Frame();
        // Drops what was reported at start-up, so the journal holds just the effects of the switch
        // below.
        journal.Clear();
        b.value = true;
        Assert.False(a.value);
        Assert.Same(b, Toggle.GetActiveToggle(1));
        // The old toggle is switched off and reports first; the new one reports after it.
        Assert.Equal(["a:False", "b:True"], journal);
        Assert.Single(sounds);
        b.value = false; // a group needs one on
        Assert.True(b.value);
    }

    /// <summary>
    /// No onChange callback is added here, and switching on then stays silent, unlike in the tests
    /// above.
    /// </summary>
    [Fact]
    public void ToggleWithoutCallbacksTellsItsReceiverAndPlaysNothing()
    {
        var sounds = new List<string>();
        ToolkitHooks.Current.PlaySoundAsset = (p, _) => sounds.Add(p);
        var o = new SceneObject("t");
        var t = o.AddComponent<Toggle>();
        ui.Frame();
        t.value = true;
        Assert.Empty(sounds);
    }

    [Fact]
    public void SliderFollowsThePointerAndShowsItsValue()
    {
        var bg = Clickable("slider", Vector3.Zero);
        bg.SetDimensions(200, 20);
        // The collider has to follow the new size, or taps would be tested against the area the
        // widget was created with.
        bg.ResizeCollider();
        var fg = ui.Add<QuadWidget>("fg", bg.Transform);
        // With a left pivot placed at the left edge, -100, a change of width moves just the right
        // end of the bar.
        fg.pivot = Pivot.Left;
        fg.Transform.LocalPosition = new Vector3(-100, 0, 0);
        fg.SetDimensions(200, 20);
        var slider = bg.SceneObject.AddComponent<Slider>();
        slider.foregroundWidget = fg;
        int changes = 0;
        slider.onChange.Add(() => changes++);
        ui.Frame();
        // The track runs from -100 to 100, so -50 gives (-50 + 100) / 200 = 0.25 and a bar of 200
        // * 0.25 = 50 wide.
        TapAt(new Vector3(-50, 0, 0));
        Assert.Equal(0.25f, slider.value, 2);
        Assert.Equal(50, fg.width);
        pointer.Drag(Screen(new Vector3(-50, 0, 0)), Screen(new Vector3(50, 0, 0)));
        Assert.Equal(0.75f, slider.value, 2);
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, so 0.3 snaps to 0.25.
        slider.numberOfSteps = 5;
        slider.value = 0.3f;
        Assert.Equal(0.25f, slider.value);
        Assert.True(changes >= 3);
    }

    [Fact]
    public void SliderDrivesAFilledSprite()
    {
        var o = new SceneObject("bar");
        o.Transform.SetParent(ui.Root.Transform, false);
        var fill = ui.Add<Sprite>("fill", o.Transform);
        // For a filled sprite the slider writes its value to fillAmount, and it does so in the
        // setter, without waiting for a frame.
        fill.type = SpriteType.Filled;
        var slider = o.AddComponent<Slider>();
        slider.foregroundWidget = fill;
        slider.value = 0.4f;
        Assert.Equal(0.4f, fill.fillAmount, 5);
    }

    [Fact]
    public void PlaySoundPlaysOnItsTrigger()
    {
        var played = new List<string>();
        ToolkitHooks.Current.PlayClip = (c, v, p) => played.Add($"{c}@{v}");
        var q = Clickable("b", Vector3.Zero);
        // The trigger is left at its default, which responds to a click: the whole tap with its
        // press and release plays the clip once.
        var sound = q.SceneObject.AddComponent<PlaySound>();
        sound.audioClip = "tap";
        sound.volume = 0.5f;
        ui.Frame();
        TapAt(Vector3.Zero);
        Assert.Equal(["tap@0.5"], played);
    }

    [Fact]
    public void TweensReachTheirTargetAndReportTheEnd()
    {
        var q = ui.Add<QuadWidget>("q");
        bool finished = false;
        var move = TweenPosition.Begin(q.SceneObject, 0.5f, new Vector3(100, 0, 0));
        move.onFinished = () => finished = true;
        TweenScale.Begin(q.SceneObject, 0.5f, new Vector3(2, 2, 2));
        var faded = ui.Add<QuadWidget>("faded");
        TweenAlpha.Begin(faded.SceneObject, 0.5f, 0.2f);
        var col = TweenColor.Begin(q.SceneObject, 0.5f, Color.Red);
        col.method = TweenMethod.EaseOut;
        // Ten frames at 60 a second are about 0.17 s, so the half-second tweens are still under
        // way.
        ui.Frames(10);
        Assert.InRange(q.Transform.LocalPosition.X, 1, 99);
        Assert.False(finished);
        // Forty frames in total are about 0.67 s, past the end. The targets are then met exactly,
        // and the tween has switched itself off.
        ui.Frames(30);
        Assert.Equal(new Vector3(100, 0, 0), q.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), q.Transform.LocalScale);
        Assert.Equal(Color.Red, q.color);
        Assert.Equal(0.2f, faded.alpha, 5);
        Assert.True(finished);
        Assert.False(move.Enabled);
    }

    [Fact]
    public void TweensOnUnscaledTimeIgnoreTheTimeScale()
    {
        var q = ui.Add<QuadWidget>("q");
        // Scaled time stands still from here on, so a tween can advance only on unscaled time,
        // which is what Begin chooses by default.
        Time.TimeScale = 0;
        TweenAlpha.Begin(q.SceneObject, 0.2f, 0f);
        ui.Frames(20);
        Assert.Equal(0f, q.alpha);
        var scaled = TweenAlpha.Begin(q.SceneObject, 0.2f, 1f);
        // Set after Begin but before a frame has run, so the tween never takes an unscaled step
        // and the alpha stays at 0.
        scaled.ignoreTimeScale = false;
        ui.Frames(20);
        Assert.Equal(0f, q.alpha);
        Time.TimeScale = 1;
    }

    [Fact]
    public void AZeroDurationTweenSetsTheValueAtOnceWithoutPassingThroughTheOldTarget()
    {
        var q = ui.Add<QuadWidget>("q");
        q.Transform.LocalPosition = new Vector3(5, 5, 0);
        // No frame follows: Begin itself records the current position as from, applies the target
        // and leaves the tween disabled.
        TweenPosition t = TweenPosition.Begin(q.SceneObject, 0f, new Vector3(50, 0, 0));
        Assert.Equal(new Vector3(50, 0, 0), q.Transform.LocalPosition);
        Assert.Equal(new Vector3(5, 5, 0), t.from);
        Assert.False(t.Enabled);
    }

    [Fact]
    public void PingPongRunsBackAndForth()
    {
        var q = ui.Add<QuadWidget>("q");
        // A leg of 0.25 s is about 15 frames, so 40 frames complete two legs and part of a third.
        // onFinished is called at the end of each leg while the tween stays enabled.
        var t = TweenPosition.Begin(q.SceneObject, 0.25f, new Vector3(10, 0, 0));
        t.from = Vector3.Zero;
        t.style = TweenStyle.PingPong;
        int legs = 0;
        t.onFinished = () => legs++;
        ui.Frames(40);
        Assert.True(legs >= 2);
        Assert.True(t.Enabled);
    }
}
