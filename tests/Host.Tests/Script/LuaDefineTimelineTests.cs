/*
 * Drives the timeline helpers of LuaDefine from Lua and checks their effect on a TimelineDirector.
 * Stage starts a script host, reads the Show asset into a director on a child object and publishes
 * the parent to Lua as root. Each test then sends small chunks through Lua, which reports either
 * 'ok' or the error, and reads state, graph and bindings from the director in C#. The fixture from
 * Stage belongs to the test, which disposes it.
 */
using Host.Tests.Core;
using Kiln;

namespace Host.Tests.Script;

/// <summary>The timeline helpers called from Lua on a director that plays a real timeline.</summary>
[Collection(HostStatics.Name)]
public sealed class LuaDefineTimelineTests
{
    /// <summary>
    /// The tests address outputs by their place in this list: 0 and 1 are the shake tracks, 2 is
    /// Lamp, 3 is Mixed and 4 to 7 are the animation tracks. Inserting or moving a track shifts
    /// those numbers. Mixed holds one object control clip followed by a clip of another type, which
    /// the refusal test needs.
    /// </summary>
    const string Show = """
        { "duration": 2, "tracks": [
            { "type": "ShakeControlTrack", "name": "Shake camera", "clips": [ { "type": "ShakeControlClip", "duration": 1 } ] },
            { "type": "ShakeControlTrack", "name": "Shake boss", "clips": [ { "type": "ShakeControlClip", "duration": 1 } ] },
            { "type": "ObjectControlTrack", "name": "Lamp", "clips": [
                { "type": "ObjectControlClip", "duration": 1, "fields": { "SourceObject": { "Name": "lamp" } } },
                { "type": "ObjectControlClip", "start": 1, "duration": 1 } ] },
            { "type": "PlayableTrack", "name": "Mixed", "clips": [
                { "type": "ObjectControlClip", "duration": 1 },
                { "type": "TimeLineGameObjectControl", "duration": 1 } ] },
            { "type": "PlayableTrack", "name": "Animation Track" },
            { "type": "PlayableTrack", "name": "Animation Track (1)" },
            { "type": "PlayableTrack", "name": "Animation Track (2)" },
            { "type": "PlayableTrack", "name": "Animation Track (3)" } ] }
        """;

    static (ScriptHostFixture F, TimelineDirector D) Stage()
    {
        ScriptHostFixture f = ScriptExposureTests.Started();
        // The assembly must be registered before the asset is read, since the reader is handed
        // this registry to resolve the type names in Show.
        f.Engine.ComponentTypes.Register(typeof(ShakeControlTrack).Assembly);
        var root = new SceneObject("timeline root");
        // The director sits on a child and not on root, so a helper that looks only at the given
        // object would find nothing.
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(root.Transform, false);
        TimelineDirector d = holder.AddComponent<TimelineDirector>();
        // With play on awake off, the director starts only when a test asks for it.
        d.PlayOnAwake = false;
        d.Asset = TimelineReader.Read(Show, "show.timeline.json", f.Engine.ComponentTypes);
        f.Env.SetGlobal("root", root);
        return (f, d);
    }

    /// <summary>
    /// The pcall turns a script error into a return value, so a test can compare with 'ok' or look
    /// into the message. The value of the chunk itself is not passed on.
    /// </summary>
    static object? Lua(ScriptHostFixture f, string chunk) =>
        f.Env.DoString($"local ok, v = pcall(function() {chunk} end) return ok and 'ok' or v", "row")[0];

    [Fact]
    public void Play_pause_resume_stop_and_rebuild_reach_the_first_director_below_the_object()
    {
        (ScriptHostFixture f, TimelineDirector d) = Stage();
        using (f)
        {
            Assert.Equal("ok", Lua(f, "Kel.LuaDefine.PlayPlayableDirector(root)"));
            Assert.Equal(DirectorState.Playing, d.State);
            Lua(f, "Kel.LuaDefine.PausePlayableDirector(root)");
            Assert.Equal(DirectorState.Paused, d.State);
            Lua(f, "Kel.LuaDefine.ResumePlayableDirector(root)");
            Assert.Equal(DirectorState.Playing, d.State);
            // The graph is kept from before the rebuild, because the check is that a different
            // graph object takes its place while the director goes on playing.
            TimelineGraph graph = d.Graph!;
            Lua(f, "Kel.LuaDefine.RebuildPlayableDirector(root)");
            Assert.NotSame(graph, d.Graph);
            Assert.Equal(DirectorState.Playing, d.State);
            Lua(f, "Kel.LuaDefine.StopPlayableDirector(root)");
            Assert.Equal(DirectorState.Stopped, d.State);

            // With the director's object inactive, asking it to play must leave it stopped.
            d.SceneObject.SetActive(false);
            Lua(f, "Kel.LuaDefine.PlayPlayableDirector(root)");
            Assert.Equal(DirectorState.Stopped, d.State);
        }
    }

    [Fact]
    public void Bindings_go_to_the_output_by_index_by_part_of_its_name_and_by_the_animation_names()
    {
        (ScriptHostFixture f, TimelineDirector d) = Stage();
        using (f)
        {
            IReadOnlyList<TimelineTrack> outputs = d.Asset!.Outputs;
            var a = new SceneObject("a");
            var b = new SceneObject("b");
            f.Env.SetGlobal("a", a);
            f.Env.SetGlobal("b", b);
            // There are eight outputs, so 8 is one past the end and -1 is before the start. Both
            // must be ignored without a script error, and the null check on output 0 shows that -1
            // is not moved up to 0.
            Assert.Equal("ok", Lua(f, "Kel.LuaDefine.SetGenericBindingIndex(root, a, 1) Kel.LuaDefine.SetGenericBindingIndex(root, b, 8) Kel.LuaDefine.SetGenericBindingIndex(root, b, -1)"));
            Assert.Null(d.GetBinding(outputs[0]));
            Assert.Same(a, d.GetBinding(outputs[1]));

            // 'Shake' is part of two track names. The first match takes b, and the second keeps
            // the a it was given by index.
            Assert.Equal("ok", Lua(f, "Kel.LuaDefine.SetGenericBinding(root, b, 'Shake')"));
            Assert.Same(b, d.GetBinding(outputs[0]));
            Assert.Same(a, d.GetBinding(outputs[1]));

            Animator hero = new SceneObject("hero").AddComponent<Animator>();
            Animator wing = new SceneObject("wing").AddComponent<Animator>();
            f.Env.SetGlobal("hero", hero);
            f.Env.SetGlobal("wing", wing);
            // The animators go by position to "Animation Track", "Animation Track (1)" and
            // "Animation Track (2)". The nil leaves its track unbound without shifting wing to an
            // earlier one, and the fourth track gets nothing as no argument is given for it.
            Assert.Equal("ok", Lua(f, "Kel.LuaDefine.SetGenericBindingAnimtor(root, hero, nil, wing)"));
            Assert.Same(hero, d.GetBinding(outputs[4]));
            Assert.Null(d.GetBinding(outputs[5]));
            Assert.Same(wing, d.GetBinding(outputs[6]));
            Assert.Null(d.GetBinding(outputs[7]));
        }
    }

    [Fact]
    public void The_asset_index_binding_points_every_control_clip_of_the_track_at_the_target_and_refuses_other_clips()
    {
        (ScriptHostFixture f, TimelineDirector d) = Stage();
        using (f)
        {
            var lamp = new SceneObject("lamp");
            // The lamp starts inactive, so finding it active after Play proves that the clip
            // reached this object.
            lamp.SetActive(false);
            f.Env.SetGlobal("lamp", lamp);
            Assert.Equal("ok", Lua(f, "Kel.LuaDefine.SetGenericBindingAssetIndex(root, lamp, 2)"));
            // The second clip names no SourceObject in Show, yet its reference must resolve to the
            // lamp just like the first.
            foreach (TrackClip clip in d.Asset!.Outputs[2].Clips)
                Assert.Same(lamp, d.GetReferenceValue(((ObjectControlClip)clip.Asset!).SourceObject.Name, out _));
            d.Play();
            Assert.True(lamp.ActiveSelf);

            string? error = Lua(f, "Kel.LuaDefine.SetGenericBindingAssetIndex(root, lamp, 3)") as string;
            Assert.Contains("is not an object control clip", error);
            // The first clip of this track is an object control clip and could have been bound,
            // but one clip of another type refuses the whole call. Nothing may be bound before the
            // error is raised.
            Assert.Null(d.GetReferenceValue(((ObjectControlClip)d.Asset.Outputs[3].Clips[0].Asset!).SourceObject.Name, out _));
        }
    }
}
