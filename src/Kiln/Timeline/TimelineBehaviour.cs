namespace Kiln;

/// <summary>
/// The logic of one clip or one track mixer inside a playing timeline. The graph calls these in a
/// fixed order: graph start once, play when the clip (or, for a mixer, the timeline) starts
/// playing, then each evaluation prepare and process, pause when it stops playing, destroy when
/// the graph is torn down. A clip's processing runs before its track mixer's.
/// </summary>
public abstract class TimelineBehaviour
{
    /// <summary>The graph has started playing for the first time.</summary>
    public virtual void OnGraphStart(Playable playable) { }

    /// <summary>The clip became active (also again after a loop, a jump or a resume).</summary>
    public virtual void OnPlay(Playable playable, FrameInfo info) { }

    /// <summary>The clip stopped being active, or the timeline paused or stopped while it was.</summary>
    public virtual void OnPause(Playable playable, FrameInfo info) { }

    /// <summary>Each evaluation while active, before any processing.</summary>
    public virtual void OnPrepareFrame(Playable playable, FrameInfo info) { }

    /// <summary>Each evaluation while active, with the object bound to the track (null when none).</summary>
    public virtual void OnProcessFrame(Playable playable, FrameInfo info, object? binding) { }

    /// <summary>The graph is being torn down.</summary>
    public virtual void OnDestroy(Playable playable) { }

    /// <summary>A field-by-field copy, as clip templates are copied into each playing graph.</summary>
    internal TimelineBehaviour Copy() => (TimelineBehaviour)MemberwiseClone();
}
