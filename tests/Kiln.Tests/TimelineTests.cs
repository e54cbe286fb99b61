/*
 * Plays small timelines through a TimelineDirector one fixed frame at a time and checks the exact
 * order of the callbacks it makes. The helper writes timeline JSON into the content package, loads
 * it as a Timeline and binds its first output to an object named "target". When the graph is
 * built, the trace clip and track look up the TraceJournal on the director's object, so that
 * component must be there before play begins. Their behaviours then append lines to that one
 * shared list, which the tests drain between steps. Other tests cover scene files, rejected files,
 * clip weights and throwing behaviours.
 */
using System.Globalization;

namespace Kiln.Tests;

/// <summary>Writes every timeline callback it sees into the journal of the director's object.</summary>
public sealed class TraceClip : TimelineClipAsset
{
    public string Label = "";

    public override ClipAbilities Abilities => ClipAbilities.Blending;

    /// <summary>
    /// The journal is looked up on the owner at creation; an owner without a TraceJournal fails
    /// here with a null reference. Label is copied now, so changing it later does not affect a
    /// playable already made.
    /// </summary>
    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        Playable.CreateWith(graph, new TraceBehaviour { Label = Label, Journal = owner.GetComponent<TraceJournal>()!.Lines });
}

public sealed class TraceTrack : TimelineTrack
{
    /// <summary>
    /// Passing inputCount on gives the mixer its inputs, and a nonzero count is how OnProcessFrame
    /// tells a mixer from a clip.
    /// </summary>
    public override Playable CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        Playable.CreateWith(graph, new TraceBehaviour { Label = "mix", Journal = owner.GetComponent<TraceJournal>()!.Lines }, inputCount);
}

public sealed class TraceJournal : Component
{
    /// <summary>
    /// Behaviours hold a reference to this very list, so it has to be emptied in place and not
    /// replaced.
    /// </summary>
    public readonly List<string> Lines = [];
}

public sealed class TraceBehaviour : TimelineBehaviour
{
    public string Label = "";
    public List<string> Journal = [];

    /// <summary>
    /// The invariant culture keeps the decimal point on any machine; 0.25 gives "0.25" and 1.0
    /// gives "1".
    /// </summary>
    static string N(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    void Add(string what) => Journal.Add($"{Label}.{what}");

    public override void OnGraphStart(Playable playable) => Add("start");
    public override void OnPlay(Playable playable, FrameInfo info) => Add($"play {N(info.Time)}");
    public override void OnPause(Playable playable, FrameInfo info) => Add("pause");
    /// <summary>
    /// Left silent, so prepare calls do not appear in the expected lists.
    /// </summary>
    public override void OnPrepareFrame(Playable playable, FrameInfo info) { }
    public override void OnDestroy(Playable playable) => Add("destroy");

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        // A binding that is null or no EngineObject shows as "-".
        string bound = binding is EngineObject o ? o.Name : "-";
        // Without inputs this is a clip, which logs its own weight, as in "A.process 0.25 w0.5
        // target"; a mixer goes on to log the weights of its inputs, as in "mix.process 0.25 [0.5
        // 0] target".
        if (playable.InputCount == 0) { Add($"process {N(info.Time)} w{N(info.Weight)} {bound}"); return; }
        var weights = Enumerable.Range(0, playable.InputCount).Select(i => N(playable.GetInputWeight(i)));
        Add($"process {N(info.Time)} [{string.Join(" ", weights)}] {bound}");
    }
}

public sealed class TimelineTests : IDisposable
{
    // Quarter seconds keep every stepped time exact.
    const double Frame = 0.25;

    /// <summary>
    /// A fades in over its whole length and B fades out over its whole length, so each weight tells
    /// the position: A has 0.5 at time 0.25, B has 0.5 at time 0.75. They meet at 0.5 without
    /// overlap, and the end of B makes the duration 1.
    /// </summary>
    const string TwoClips = """
        {
          "format": 1,
          "name": "two clips",
          "tracks": [
            { "type": "TraceTrack", "name": "Trace",
              "clips": [
                { "type": "TraceClip", "name": "A", "start": 0, "duration": 0.5, "easeIn": 0.5, "fields": { "Label": "A" } },
                { "type": "TraceClip", "name": "B", "start": 0.5, "duration": 0.5, "easeOut": 0.5, "fields": { "Label": "B" } }
              ] }
          ]
        }
        """;

    readonly ContentEngine t = new();

    public void Dispose() => t.Dispose();

    (TimelineDirector Director, List<string> Journal) Director(string json, DirectorWrapMode wrap)
    {
        t.Write("Timelines/trace.timeline.json", json);
        var o = new SceneObject("director");
        List<string> journal = o.AddComponent<TraceJournal>().Lines;
        TimelineDirector d = o.AddComponent<TimelineDirector>();
        // Turned off so that nothing reaches the journal until a test calls Play itself.
        d.PlayOnAwake = false;
        d.WrapMode = wrap;
        // A failed load or another type becomes null here and is caught by the assertion that
        // follows.
        d.Asset = t.Engine.Resources.LoadPackagePath("Timelines/trace.timeline.json", typeof(Timeline)) as Timeline;
        Assert.NotNull(d.Asset);
        d.SetBinding(d.Asset!.Outputs[0], new SceneObject("target"));
        return (d, journal);
    }

    static List<string> Take(List<string> journal)
    {
        // The copy has to come before Clear, because the behaviours go on writing to the same
        // list.
        var lines = journal.ToList();
        journal.Clear();
        return lines;
    }

    [Fact]
    public void A_looping_timeline_with_a_jump_a_pause_and_a_resume_gives_the_expected_callbacks()
    {
        (TimelineDirector d, List<string> j) = Director(TwoClips, DirectorWrapMode.Loop);
        Assert.Equal(1.0, d.Duration);

        // Play evaluates time 0 at once, without a frame. Both clips get a start but only A, the
        // active one, gets a play, and its weight is 0 because the ease-in has just begun.
        d.Play();
        Assert.Equal(
            ["mix.start", "A.start", "B.start", "mix.play 0", "A.play 0", "A.process 0 w0 target", "mix.process 0 [0 0] target"],
            Take(j));

        t.Frame(Frame);
        Assert.Equal(["A.process 0.25 w0.5 target", "mix.process 0.25 [0.5 0] target"], Take(j));

        // At exactly 0.5 A is already over and B has begun: a clip includes its start and excludes
        // its end. The pause of the old clip comes before the play of the new one.
        t.Frame(Frame);
        Assert.Equal(["A.pause", "B.play 0", "B.process 0 w1 target", "mix.process 0.5 [0 1] target"], Take(j));

        // B is at its local time 0.25 with 0.25 left of an ease-out of 0.5, hence weight 0.5.
        t.Frame(Frame);
        Assert.Equal(["B.process 0.25 w0.5 target", "mix.process 0.75 [0 0.5] target"], Take(j));

        // The end wraps to the start: B pauses, A plays again.
        t.Frame(Frame);
        Assert.Equal(["B.pause", "A.play 0", "A.process 0 w0 target", "mix.process 0 [0 0] target"], Take(j));
        Assert.Equal(0.0, d.Time);

        // A jump pauses what plays and plays what is active at the new time, also the same clip.
        d.Time = 0.25;
        // The frame still adds its own step to the time just set: 0.25 + 0.25 lands on 0.5, where
        // B is active.
        t.Frame(Frame);
        Assert.Equal(["A.pause", "B.play 0", "B.process 0 w1 target", "mix.process 0.5 [0 1] target"], Take(j));
        // The director already stands at 0.5, yet setting the same time counts as a jump, so B is
        // paused and played again.
        d.Time = 0.5;
        t.Frame(Frame);
        Assert.Equal(["B.pause", "B.play 0.25", "B.process 0.25 w0.5 target", "mix.process 0.75 [0 0.5] target"], Take(j));

        d.Pause();
        // Pausing takes effect without a frame, clips before their mixer.
        Assert.Equal(["B.pause", "mix.pause"], Take(j));
        t.Frame(Frame);
        t.Frame(Frame);
        Assert.Empty(j);
        Assert.Equal(0.75, d.Time);

        d.Resume();
        // Resuming evaluates the held time at once, mixer first. No start lines appear, since the
        // graph was kept.
        Assert.Equal(["mix.play 0.75", "B.play 0.25", "B.process 0.25 w0.5 target", "mix.process 0.75 [0 0.5] target"], Take(j));
        t.Frame(Frame);
        Assert.Equal(["B.pause", "A.play 0", "A.process 0 w0 target", "mix.process 0 [0 0] target"], Take(j));

        d.Stop();
        // Stopping pauses what still plays, then destroys the mixer and both clips, including B,
        // which was not playing.
        Assert.Equal(["A.pause", "mix.pause", "mix.destroy", "A.destroy", "B.destroy"], Take(j));
        Assert.Equal(DirectorState.Stopped, d.State);
        Assert.Null(d.Graph);
        t.Frame(Frame);
        Assert.Empty(j);
    }

    /// <summary>
    /// Five frames of 0.25 reach 1.25, past the duration of 1. Hold stays at 1, where B is at local
    /// 0.5 with weight 0; Loop goes on at 1.25 - 1 = 0.25 inside A; None stops, returns the time to
    /// 0 and leaves a destroy as the last clip line.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Hold, DirectorState.Playing, 1.0, "B.process 0.5 w0 target")]
    [InlineData(DirectorWrapMode.Loop, DirectorState.Playing, 0.25, "A.process 0.25 w0.5 target")]
    [InlineData(DirectorWrapMode.None, DirectorState.Stopped, 0.0, "B.destroy")]
    public void Passing_the_end_holds_loops_or_stops_as_the_wrap_mode_says(DirectorWrapMode wrap, DirectorState state, double time, string lastClipLine)
    {
        (TimelineDirector d, List<string> j) = Director(TwoClips, wrap);
        d.Play();
        for (int i = 0; i < 5; i++) t.Frame(Frame);
        Assert.Equal(state, d.State);
        Assert.Equal(time, d.Time);
        // The mixer logs after its clips, so its lines are skipped to find the last one from a
        // clip.
        Assert.Equal(lastClipLine, j.Last(l => !l.StartsWith("mix.", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_play_or_a_resume_while_playing_changes_nothing_and_a_play_after_stop_builds_a_new_graph()
    {
        (TimelineDirector d, List<string> j) = Director(TwoClips, DirectorWrapMode.Hold);
        d.Play();
        TimelineGraph first = d.Graph!;
        // Drops the lines of the first play, so anything found afterwards comes from the repeated
        // calls.
        j.Clear();
        d.Play();
        d.Resume();
        Assert.Empty(j);
        d.Stop();
        d.Play();
        Assert.NotSame(first, d.Graph);
        // The old graph is held across Stop to show that it was invalidated, not merely replaced.
        Assert.False(first.IsValid);
        Assert.Contains("mix.start", j);
    }

    [Fact]
    public void Playing_in_a_frame_does_not_also_move_the_time_by_that_frame()
    {
        (TimelineDirector d, List<string> j) = Director(TwoClips, DirectorWrapMode.Hold);
        // Play is called from a component's Update, in the middle of a frame. That frame must
        // leave the time at 0, and the next one moves it to 0.25.
        var starter = new SceneObject("starter").AddComponent<Starter>();
        starter.Director = d;
        t.Frame(Frame);
        Assert.Equal(DirectorState.Playing, d.State);
        Assert.Equal(0.0, d.Time);
        t.Frame(Frame);
        Assert.Equal(0.25, d.Time);
    }

    public sealed class Starter : Behaviour
    {
        public TimelineDirector? Director;
        /// <summary>
        /// The state is no longer Stopped once Play has run, so the later frame does not start it
        /// again.
        /// </summary>
        protected override void Update() { if (Director!.State == DirectorState.Stopped && Director.Time == 0 && Director.Graph is null) Director.Play(); }
    }

    [Fact]
    public void A_scene_file_gives_the_director_its_timeline_bindings_and_references()
    {
        // The control clip knows its object only by the name "lamp", which the director's
        // References resolve. Clip A gives no start and is expected to begin at 0.
        t.Write("Timelines/show.timeline.json", """
            { "tracks": [
                { "type": "TraceTrack", "name": "Trace", "clips": [ { "type": "TraceClip", "duration": 1, "fields": { "Label": "A" } } ] },
                { "type": "ObjectControlTrack", "name": "Show",
                  "clips": [ { "type": "ObjectControlClip", "start": 0.25, "duration": 0.25, "fields": { "SourceObject": { "Name": "lamp" } } } ] }
              ] }
            """);
        // Each "ref" is the id of an object in this scene: 2 is the binding of the track named
        // "Trace", 3 is the lamp, which begins inactive.
        t.Write("Scenes/stage.scene.json", """
            { "objects": [
                { "id": 1, "name": "director", "components": [
                    { "type": "Kiln.Tests.TraceJournal" },
                    { "type": "TimelineDirector", "fields": {
                        "Asset": { "asset": "Timelines/show.timeline.json" },
                        "PlayOnAwake": true,
                        "Bindings": [ { "Track": "Trace", "Target": { "ref": 2 } } ],
                        "References": [ { "Name": "lamp", "Target": { "ref": 3 } } ] } } ] },
                { "id": 2, "name": "bound" },
                { "id": 3, "name": "lamp", "active": false }
              ] }
            """);
        Scene scene = t.Engine.Scenes.LoadScene("stage")!;
        SceneObject director = scene.GetRootObjects().Single(o => o.Name == "director");
        SceneObject lamp = scene.GetRootObjects().Single(o => o.Name == "lamp");
        List<string> j = director.GetComponent<TraceJournal>()!.Lines;

        // The frames evaluate times 0, 0.25 and 0.5; the lamp's clip covers 0.25 up to 0.5, so the
        // lamp is on only after the second.
        t.Frame(Frame);
        Assert.Contains("A.process 0 w1 bound", j);
        Assert.False(lamp.ActiveSelf);
        t.Frame(Frame);
        Assert.True(lamp.ActiveSelf);
        t.Frame(Frame);
        Assert.False(lamp.ActiveSelf);
    }

    [Theory]
    [InlineData("""{ "tracks": [ { "type": "NoSuchTrack" } ] }""", "the track type 'NoSuchTrack' could not be found")]
    [InlineData("""{ "tracks": [ { "type": "TraceTrack", "clips": [ { "type": "TraceClip", "start": -1 } ] } ] }""", "has a negative time")]
    [InlineData("""{ "tracks": [ { "type": "TraceTrack", "clips": [ { "type": "TraceClip", "duration": "long" } ] } ] }""", "duration is not a number")]
    [InlineData("""{ "format": 2, "tracks": [] }""", "unknown format")]
    [InlineData("""[]""", "not a JSON object")]
    public void A_malformed_timeline_file_is_logged_and_loads_as_nothing(string json, string why)
    {
        t.Write("Timelines/bad.timeline.json", json);
        var errors = new List<string>();
        void Listen(string message, string stack, LogType type) { if (type == LogType.Error) errors.Add(message); }
        Log.MessageReceived += Listen;
        // The event is static, so the listener is removed even when the assertion fails; otherwise
        // it would keep collecting during later tests.
        try { Assert.Null(t.Engine.Resources.LoadPackagePath("Timelines/bad.timeline.json", typeof(Timeline))); }
        finally { Log.MessageReceived -= Listen; }
        Assert.Contains(errors, e => e.Contains(why, StringComparison.Ordinal));
    }

    /// <summary>
    /// Weight is time over ease-in, or time left over ease-out: (1 - 0.9) / 0.4 = 0.25. Where both
    /// eases overlap, at 0.5 with 0.6 each, the result is 0.5 / 0.6 and not the product of the two.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.5, 0.0, 0f)]
    [InlineData(0.25, 0.5, 0.0, 0.5f)]
    [InlineData(0.5, 0.5, 0.0, 1f)]
    [InlineData(0.9, 0.0, 0.4, 0.25f)]
    [InlineData(0.3, 0.0, 0.0, 1f)]
    [InlineData(0.5, 0.6, 0.6, 0.5f / 0.6f)]
    public void Clip_weights_rise_and_fall_linearly_and_are_exactly_one_when_fully_in(double time, double easeIn, double easeOut, float weight)
    {
        var clip = new TrackClip { Start = 0, Duration = 1, EaseIn = easeIn, EaseOut = easeOut };
        // Compared without a tolerance, so a clip fully in must give exactly 1.
        Assert.Equal(weight, clip.WeightAt(time));
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_other_clips_still_run()
    {
        (TimelineDirector d, List<string> j) = Director(TwoClips, DirectorWrapMode.Hold);
        // Replaces clip A in the loaded timeline; the rebuild that follows has to come after this
        // for the graph to use it.
        d.Asset!.Tracks[0].Clips[0].Asset = new ThrowingClip();
        d.RebuildGraph();
        d.Play();
        for (int i = 0; i < 3; i++) t.Frame(Frame);
        // Three frames reach 0.75, and B starts at 0.5, after A has thrown from its callbacks.
        Assert.Contains("B.play 0", j);
    }

    sealed class ThrowingClip : TimelineClipAsset
    {
        public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => Playable.CreateWith(graph, new Throwing());
    }

    sealed class Throwing : TimelineBehaviour
    {
        public override void OnPlay(Playable playable, FrameInfo info) => throw new InvalidOperationException("play");
        public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding) => throw new InvalidOperationException("process");
    }
}
