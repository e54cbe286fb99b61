/*
 * Checks how FrameSteps works through a list of named steps as After is called with rising frame
 * numbers. The tests compare the clicks counted by the objects' callbacks, the Delay gathered
 * while waiting and the Done flag. xUnit makes a new instance for each test, so every test has its
 * own engine and starts from zero clicks.
 */
using Kiln;
using Widgets;

namespace Player.Tests;

public sealed class FrameStepsTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Clock = new ManualClock() });
    int clicks;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Leaving out the collider or the callback gives an object that exists under its name but
    /// takes no clicks.
    /// </summary>
    SceneObject Clickable(string name, bool collider = true, bool callback = true)
    {
        var o = new SceneObject(name);
        if (collider) o.AddComponent<BoxCollider>();
        EventListener listener = EventListener.Get(o);
        if (callback) listener.onClick = _ => clicks++;
        return o;
    }

    [Fact]
    public void A_step_waiting_for_its_object_moves_every_later_step_back_by_the_frames_it_waited()
    {
        Clickable("Go");
        var steps = new FrameSteps([new("Go", 2, true), new("Later", 3, false), new("Go", 4, true)]);
        var clicksAfter = new List<int>();
        for (int frame = 1; frame <= 8; frame++)
        {
            // "Later" turns up after frame 5: the wait took three frames more than asked.
            if (frame == 6) _ = new SceneObject("Later");
            steps.After(frame);
            clicksAfter.Add(clicks);
        }
        // Go is clicked on frame 2, Later holds the queue on frames 3, 4 and 5, and the last step
        // moves from frame 4 to 4 + 3 = 7.
        Assert.Equal([0, 1, 1, 1, 1, 1, 2, 2], clicksAfter);
        Assert.Equal((3, true), (steps.Delay, steps.Done));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_click_waits_while_its_object_takes_no_clicks_and_a_hidden_object_is_not_there(bool collider, bool callback)
    {
        Clickable("Go", collider, callback);
        var hidden = Clickable("Hidden");
        hidden.SetActive(false);
        var steps = new FrameSteps([new("Go", 1, true)]);
        var hiddenSteps = new FrameSteps([new("Hidden", 1, true)]);
        for (int frame = 1; frame <= 3; frame++)
        {
            steps.After(frame);
            hiddenSteps.After(frame);
        }
        // Both steps are due on frame 1 and never met, so each gains one frame of delay on frames
        // 1, 2 and 3.
        Assert.Equal((0, 3, false, 3, false), (clicks, steps.Delay, steps.Done, hiddenSteps.Delay, hiddenSteps.Done));
    }

    [Fact]
    public void Steps_due_on_the_same_frame_are_all_taken_in_order()
    {
        Clickable("A");
        var steps = new FrameSteps([new("A", 1, true), new("A", 1, false), new("A", 1, true)]);
        steps.After(1);
        Assert.Equal((2, 0, true), (clicks, steps.Delay, steps.Done));
    }

    [Fact]
    public void A_key_step_is_seen_going_down_on_the_next_frame_only_and_needs_no_object()
    {
        var steps = new FrameSteps([new("R", 1, false, Key: true)]);
        InputSystem input = InputSystem.For(engine);
        var seen = new List<bool>();
        for (int frame = 1; frame <= 3; frame++)
        {
            engine.RunFrame();
            seen.Add(input.GetKeyDown(KeyCode.R) || input.GetKey(KeyCode.R));
            // The step runs after the engine's frame, so a key pressed by After(1) is first seen
            // in frame 2; in frame 3 it is neither going down nor held.
            steps.After(frame);
        }
        Assert.Equal([false, true, false], seen);
        Assert.Equal((0, true), (steps.Delay, steps.Done));
    }
}
