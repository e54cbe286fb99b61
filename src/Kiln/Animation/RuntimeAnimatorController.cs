namespace Kiln;

/// <summary>The set of clips an animator can play.</summary>
public sealed class RuntimeAnimatorController(string name = "") : EngineObject(name)
{
    public AnimationClip[] AnimationClips { get; set; } = [];
}
