namespace Kiln;

/// <summary>
/// The stored part of a clip: the values a timeline file gives it. Each graph asks it for a node
/// running the clip's behaviour.
/// </summary>
public abstract class TimelineClipAsset
{
    /// <summary>What the clip supports; nothing by default.</summary>
    public virtual ClipAbilities Abilities => ClipAbilities.None;

    /// <summary>The clip's node in <paramref name="graph"/>; <paramref name="owner"/> is the director's object.</summary>
    public abstract Playable CreatePlayable(TimelineGraph graph, SceneObject owner);
}
