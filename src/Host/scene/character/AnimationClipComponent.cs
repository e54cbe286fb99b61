using Kiln;

/// <summary>The stored holder of one animation clip of one model, loaded by the character's animation controller.</summary>
public class AnimationClipComponent : Behaviour
{
    public AnimationClip? Clip;
    /// <summary>Carried with the clip; the controller does not use it.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController;
}
