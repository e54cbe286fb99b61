using Kiln;

namespace Kel;

public static partial class LuaDefine
{
    // ---- timelines: the director is the first one on the object or its active children ----------

    static TimelineDirector? DirectorOf(SceneObject? obj) =>
        EngineObject.IsNull(obj) ? null : obj.GetComponentInChildren<TimelineDirector>();

    public static void PlayPlayableDirector(SceneObject? obj) => DirectorOf(obj)?.Play();

    public static void RebuildPlayableDirector(SceneObject? obj) => DirectorOf(obj)?.RebuildGraph();

    public static void ResumePlayableDirector(SceneObject? obj) => DirectorOf(obj)?.Resume();

    public static void PausePlayableDirector(SceneObject? obj) => DirectorOf(obj)?.Pause();

    public static void StopPlayableDirector(SceneObject? obj) => DirectorOf(obj)?.Stop();

    /// <summary>Binds <paramref name="target"/> to the output at <paramref name="index"/> (from 0); nothing when there is no such output.</summary>
    public static void SetGenericBindingIndex(SceneObject? obj, EngineObject? target, int index)
    {
        if (DirectorOf(obj) is not { Asset: Timeline timeline } director) return;
        if ((uint)index < (uint)timeline.Outputs.Count) director.SetBinding(timeline.Outputs[index], target);
    }

    /// <summary>Binds <paramref name="target"/> to the first output whose name contains <paramref name="name"/>.</summary>
    public static void SetGenericBinding(SceneObject? obj, EngineObject? target, string? name)
    {
        if (name is null || DirectorOf(obj) is not { Asset: Timeline timeline } director) return;
        foreach (TimelineTrack output in timeline.Outputs)
        {
            if (!output.Name.Contains(name, StringComparison.Ordinal)) continue;
            director.SetBinding(output, target);
            return;
        }
    }

    /// <summary>Binds the three animation outputs, found by their exact names, to the hero's, the weapon's and the wing's animators.</summary>
    public static void SetGenericBindingAnimtor(SceneObject? obj, Animator? hero, Animator? weapon, Animator? wing)
    {
        if (DirectorOf(obj) is not { Asset: Timeline timeline } director) return;
        foreach (TimelineTrack output in timeline.Outputs)
        {
            switch (output.Name)
            {
                case "Animation Track": director.SetBinding(output, hero); break;
                case "Animation Track (1)": director.SetBinding(output, weapon); break;
                case "Animation Track (2)": director.SetBinding(output, wing); break;
            }
        }
    }

    /// <summary>
    /// Makes every object control clip of the output track at <paramref name="index"/> drive
    /// <paramref name="target"/>, through the director's references (a rebuild applies it to a
    /// playing graph). A clip of another kind on that track is an error to the script, and then
    /// no clip of the track is changed.
    /// </summary>
    public static void SetGenericBindingAssetIndex(SceneObject? obj, SceneObject? target, int index)
    {
        if (DirectorOf(obj) is not { Asset: Timeline timeline } director) return;
        if ((uint)index >= (uint)timeline.Outputs.Count) return;
        TimelineTrack track = timeline.Outputs[index];
        foreach (TrackClip clip in track.Clips)
            if (clip.Asset is not ObjectControlClip)
                throw new InvalidOperationException($"The clip '{clip.DisplayName}' of the track '{track.Name}' is not an object control clip.");
        foreach (TrackClip clip in track.Clips)
        {
            SceneReference<SceneObject> source = ((ObjectControlClip)clip.Asset!).SourceObject;
            if (source.Name.Length == 0) source.Name = Guid.NewGuid().ToString("N");
            director.SetReferenceValue(source.Name, target);
        }
    }
}
