/*
 * Checks what timeline control clips do to the objects their tracks are bound to, or that they
 * name, when a director enters, leaves, repeats or jumps back over them. A test writes a timeline
 * as JSON, has the stage build a director from it, sets bindings or references, calls Play and
 * steps quarter-second frames, so times such as 0.5 compare exactly. Play evaluates the starting
 * time itself, so a clip that starts there acts before the first frame. Bindings go by position:
 * Outputs[0] belongs to the first track in the JSON.
 */
using Kiln;

namespace Host.Tests.Scenery;

public sealed class TimelineSwitchTrackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the engine,
    /// clock or objects of another.
    /// </summary>
    readonly TimelineStage t = new();

    public void Dispose() => t.Dispose();

    static ImpulseSource Source() => new SceneObject("shake").AddComponent<ImpulseSource>();

    /// <summary>
    /// The clip covers 0 to 0.5 of a one-second timeline. Seven frames reach 1.75, so it starts at
    /// 0 and at 1: two impulses. Eleven frames reach 2.75 and add the start at 2. Under Hold the
    /// time never returns to 0, which leaves one.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Loop, 7, 2)]      // played at 0, wrapped once
    [InlineData(DirectorWrapMode.Loop, 11, 3)]
    [InlineData(DirectorWrapMode.Hold, 11, 1)]
    public void A_shake_clip_fires_one_impulse_each_time_it_starts(DirectorWrapMode wrap, int frames, int impulses)
    {
        TimelineDirector d = t.Director(TimelineStage.OneTrack("ShakeControlTrack", 1, """{ "type": "ShakeControlClip", "duration": 0.5 }"""), wrap);
        ImpulseSource source = Source();
        d.SetBinding(d.Asset!.Outputs[0], source);
        d.Play();
        t.Frames(frames);
        Assert.Equal(impulses, source.ImpulseCount);
    }

    [Fact]
    public void A_jump_back_over_a_shake_clip_fires_again_and_a_track_without_binding_fires_nothing()
    {
        string json = """
            { "tracks": [
                { "type": "ShakeControlTrack", "name": "bound", "clips": [ { "type": "ShakeControlClip", "duration": 1 } ] },
                { "type": "ShakeControlTrack", "name": "unbound", "clips": [ { "type": "ShakeControlClip", "duration": 1 } ] },
                { "type": "ShakeControlTrack", "name": "not a source", "clips": [ { "type": "ShakeControlClip", "duration": 1 } ] } ] }
            """;
        TimelineDirector d = t.Director(json);
        ImpulseSource source = Source();
        d.SetBinding(d.Asset!.Outputs[0], source);
        // A plain object is no impulse source. Such a binding must be passed over as quietly as
        // the absent one of Outputs[1].
        d.SetBinding(d.Asset.Outputs[2], new SceneObject("camera"));
        using var log = new ThreadErrors();
        d.Play();
        t.Frames(2);
        // The clip is still running at 0.5, so the second impulse comes from the jump itself, not
        // from leaving the clip and entering it again.
        d.Time = 0;
        t.Frames(1);
        Assert.Equal(2, source.ImpulseCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_pause_clip_pauses_its_director_once_per_graph_and_the_frame_finishes_first()
    {
        string json = """
            { "duration": 2, "tracks": [
                { "type": "PauseControlTrack", "name": "pause", "clips": [ { "type": "PauseControlClip", "start": 0.5, "duration": 0.5 } ] },
                { "type": "ShakeControlTrack", "name": "shake", "clips": [ { "type": "ShakeControlClip", "start": 0.5, "duration": 0.25 } ] } ] }
            """;
        TimelineDirector d = t.Director(json, DirectorWrapMode.Loop);
        ImpulseSource source = Source();
        d.SetBinding(d.Asset!.Outputs[1], source);
        d.Play();
        // Two frames reach 0.5, where the pause clip and the shake clip both start.
        t.Frames(2);
        Assert.Equal(DirectorState.Paused, d.State);
        Assert.Equal(0.5, d.Time);
        Assert.Equal(1, source.ImpulseCount);   // the track after the pause track still ran that frame

        t.Frames(3);
        Assert.Equal(0.5, d.Time);
        d.Resume();
        t.Frames(4);                            // through the rest of the clip and past it
        Assert.Equal(DirectorState.Playing, d.State);
        Assert.Equal(1.5, d.Time);

        // Six frames lead from 1.5 to 3, which is 1 in the second pass, so the clip's start is met
        // again at 2.5.
        t.Frames(6);                            // looped over the clip again: no second pause
        Assert.Equal(DirectorState.Playing, d.State);

        // Stop ends the graph and with it the memory of the pause. Starting at 0.25 puts the clip
        // one frame away.
        d.Stop();
        d.Time = 0.25;
        d.Play();
        t.Frames(1);                            // a new graph pauses again
        Assert.Equal(DirectorState.Paused, d.State);
    }

    [Fact]
    public void A_post_processing_clip_switches_the_extension_off_on_its_first_frame_and_on_when_it_ends()
    {
        TimelineDirector d = t.Director(TimelineStage.OneTrack("DisPostControlTrack", 2, """{ "type": "DisPostControlClip", "start": 0.25, "duration": 0.5 }"""), DirectorWrapMode.Loop);
        var camera = new SceneObject("camera");
        PostProcessing post = camera.AddComponent<PostProcessing>();
        CameraRigPostProcessing rig = camera.AddComponent<CameraRigPostProcessing>();
        d.SetBinding(d.Asset!.Outputs[0], rig);
        d.Play();
        Assert.True(rig.Enabled);
        // The clip runs from 0.25 to 0.75: one frame enters it and two more leave it. Only the rig
        // is bound; the PostProcessing on the same object has to follow it.
        t.Frames(1);
        Assert.False(rig.Enabled);
        Assert.False(post.Enabled);
        t.Frames(2);
        Assert.True(rig.Enabled);
        Assert.True(post.Enabled);

        // 0.75 plus six steps is 2.25, which wraps to 0.25, inside the clip.
        t.Frames(6);                            // the second pass within the same graph leaves it on
        Assert.Equal(0.25, d.Time);
        Assert.True(rig.Enabled);
    }

    [Fact]
    public void Stopping_during_a_post_processing_clip_switches_the_extension_on_again()
    {
        TimelineDirector d = t.Director(TimelineStage.OneTrack("DisPostControlTrack", 2, """{ "type": "DisPostControlClip", "duration": 1 }"""));
        CameraRigPostProcessing rig = new SceneObject("camera").AddComponent<CameraRigPostProcessing>();
        d.SetBinding(d.Asset!.Outputs[0], rig);
        d.Play();
        // The clip starts at 0, so Play alone has switched the extension off. Stop must undo that
        // although the clip's end is never reached.
        Assert.False(rig.Enabled);
        d.Stop();
        Assert.True(rig.Enabled);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void An_object_clip_sets_its_target_when_it_starts_and_leaves_it_after_the_end(bool show, bool activeBefore, bool activeAfter)
    {
        // Show is spelled out by hand because C# formats a bool as True or False, which JSON does
        // not accept.
        string json = TimelineStage.OneTrack("PlayableTrack", 1,
            $$"""{ "type": "TimeLineGameObjectControl", "start": 0.25, "duration": 0.25, "fields": { "Target": { "Name": "door" }, "Show": {{(show ? "true" : "false")}} } }""");
        TimelineDirector d = t.Director(json, DirectorWrapMode.None);
        var door = new SceneObject("door");
        door.SetActive(activeBefore);
        d.SetReferenceValue("door", door);
        // Time 0 lies before the clip, so the door keeps its state. One frame reaches the clip at
        // 0.25, and four more pass the end at 1, where the None mode stops the director.
        d.Play();
        Assert.Equal(activeBefore, door.ActiveSelf);
        t.Frames(1);
        Assert.Equal(activeAfter, door.ActiveSelf);
        t.Frames(4);
        Assert.Equal(DirectorState.Stopped, d.State);
        Assert.Equal(activeAfter, door.ActiveSelf);
    }

    [Fact]
    public void An_object_clip_whose_reference_is_missing_or_destroyed_does_nothing()
    {
        // The first clip's reference is set and its object then destroyed; the second clip's name
        // is never given a value.
        string json = TimelineStage.OneTrack("PlayableTrack", 1,
            """{ "type": "TimeLineGameObjectControl", "duration": 1, "fields": { "Target": { "Name": "gone" } } }""",
            """{ "type": "TimeLineGameObjectControl", "duration": 1, "fields": { "Target": { "Name": "nobody" } } }""");
        TimelineDirector d = t.Director(json);
        var gone = new SceneObject("gone");
        d.SetReferenceValue("gone", gone);
        EngineObject.DestroyImmediate(gone);
        using var log = new ThreadErrors();
        d.Play();
        t.Frames(1);
        Assert.Empty(log.Errors);
    }
}
