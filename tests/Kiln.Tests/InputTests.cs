/*
 * Tests how raw input events become the state that game code polls. Events are pushed into the
 * engine's input system, wait there until the next frame, and are then read through the static
 * Input members, which answer for the engine current on the thread. Down, up, scroll and typed
 * text last one frame, while held state lasts until a release. The last test covers the letterbox,
 * which is plain arithmetic and needs no engine.
 */
using System.Numerics;
using Kiln;

namespace Kiln.Tests;

public class InputTests : IDisposable
{
    readonly TestEngine t = new();
    readonly InputSystem input;

    /// <summary>
    /// Field initialisers run before this body, so the engine already exists here.
    /// </summary>
    public InputTests() => input = InputSystem.For(t.Engine);

    public void Dispose() => t.Dispose();

    (bool Down, bool Held, bool Up) Button(int b = 0) => (Input.GetMouseButtonDown(b), Input.GetMouseButton(b), Input.GetMouseButtonUp(b));

    [Fact]
    public void A_press_is_down_for_one_frame_held_until_released_and_up_for_one_frame()
    {
        input.MoveTo(new Vector2(100, 50));
        input.Press();
        // Nothing shows before a frame has taken the event in.
        Assert.Equal((false, false, false), Button());
        t.Frame();
        Assert.Equal((true, true, false), Button());
        Assert.Equal(new Vector3(100, 50, 0), Input.MousePosition);
        t.Frame();
        Assert.Equal((false, true, false), Button());
        input.Release();
        t.Frame();
        Assert.Equal((false, false, true), Button());
        t.Frame();
        Assert.Equal((false, false, false), Button());
    }

    [Fact]
    public void The_mouse_is_touch_zero_through_its_phases()
    {
        Assert.Equal(0, Input.TouchCount);
        input.MoveTo(new Vector2(10, 10));
        input.Press();
        t.Frame();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        t.Frame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        input.MoveTo(new Vector2(25, 4));
        t.Frame();
        Touch moved = Input.GetTouch(0);
        // The delta is the new position less the one a frame earlier: (25, 4) - (10, 10) = (15,
        // -6).
        Assert.Equal((TouchPhase.Moved, new Vector2(15, -6), new Vector2(25, 4)), (moved.Phase, moved.DeltaPosition, moved.Position));
        input.Release();
        t.Frame();
        // The ended touch still counts for this one frame, so pollers can see it finish; a frame
        // later its index is out of range.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        t.Frame();
        Assert.Equal(0, Input.TouchCount);
        Assert.Empty(Input.Touches);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void The_wheel_reads_a_tenth_per_notch_for_one_frame()
    {
        input.Scroll(1);
        input.Scroll(2);
        t.Frame();
        // Scrolls within a frame add up: 1 + 2 notches give 3, and a tenth of each gives 0.3.
        Assert.Equal(0.3f, Input.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(new Vector2(0, 3), Input.MouseScrollDelta);
        t.Frame();
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        input.Scroll(-1);
        t.Frame();
        Assert.Equal(-0.1f, Input.GetAxis("Mouse ScrollWheel"), 5);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.A)]
    [InlineData(KeyCode.Return)]
    public void Keys_go_down_stay_held_and_come_up(KeyCode key)
    {
        input.KeyDown(key);
        t.Frame();
        Assert.Equal((true, true, false), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        Assert.True(Input.AnyKeyDown);
        t.Frame();
        Assert.Equal((false, true, false), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        Assert.False(Input.AnyKeyDown);
        Assert.True(Input.AnyKey);
        input.KeyUp(key);
        t.Frame();
        Assert.Equal((false, false, true), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_are_both_seen_and_nothing_is_held()
    {
        input.Press(1);
        input.Release(1);
        t.Frame();
        // Down and up are kept as separate facts from held, so a click shorter than a frame is not
        // lost.
        Assert.Equal((true, false, true), Button(1));
        Assert.True(Input.GetKeyDown(KeyCode.Mouse1));
    }

    sealed class Reader : Behaviour
    {
        public readonly List<bool> Seen = [];
        protected override void Update() => Seen.Add(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void Components_see_the_frames_input_in_their_update()
    {
        Reader reader = new SceneObject("r").AddComponent<Reader>();
        t.Frame();
        input.Press();
        t.Frame();
        t.Frame();
        // The first false is the frame before the press; the last shows that down does not repeat
        // while the button stays held.
        Assert.Equal([false, true, false], reader.Seen);
    }

    [Fact]
    public void A_system_hooked_in_before_input_still_reads_this_frames_events()
    {
        // The constructor has already asked for the input system of the shared engine, so a new
        // engine is needed to add a hook ahead of it.
        using var fresh = new TestEngine();
        var seen = new List<bool>();
        fresh.Engine.AddFrameHook(FramePhase.BeginFrame, () => seen.Add(InputSystem.For(fresh.Engine).GetButtonDown(0)));
        InputSystem.For(fresh.Engine).Press();
        fresh.Frame();
        fresh.Frame();
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public async Task Typed_text_and_events_from_other_threads_arrive_on_the_next_frame()
    {
        await Task.Run(() => input.TypeText("你好"));
        // After the await the test may continue on another thread, and the current engine is kept
        // per thread, so the static reads below need this call.
        t.Engine.MakeCurrent();
        input.TypeText("\b");
        t.Frame();
        // Text keeps its order across calls, and backspace arrives as a character like any other.
        Assert.Equal("你好\b", Input.InputString);
        t.Frame();
        Assert.Equal("", Input.InputString);
    }

    [Fact]
    public void An_unknown_axis_is_logged_and_reads_zero()
    {
        using var log = new LogCapture();
        Assert.Equal(0f, Input.GetAxis("Jump Height"));
        Assert.Contains(log.Messages, m => m.Contains("Jump Height"));
    }

    [Fact]
    public void The_letterbox_maps_window_points_into_design_pixels_from_the_bottom_left()
    {
        var box = new Letterbox(1920, 1200, 1280, 720);
        // The smaller ratio wins: 1920/1280 = 1.5 against 1200/720 = 1.67. The picture is then
        // 1080 high, and the spare 120 pixels split into bars of 60.
        Assert.Equal(1.5f, box.Scale);
        Assert.Equal((0f, 60f), (box.OffsetX, box.OffsetY));
        // Window y runs down from the top and screen y up from the bottom, so the picture's top
        // edge at 60 maps to 720.
        Assert.Equal(new Vector2(0, 720), box.WindowToScreen(new Vector2(0, 60)));
        Assert.Equal(new Vector2(640, 360), box.WindowToScreen(new Vector2(960, 600)));
    }
}
