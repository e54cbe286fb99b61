namespace Kiln;

/// <summary>Plays the clips of its controller on its object.</summary>
public sealed class Animator : Behaviour
{
    public RuntimeAnimatorController? RuntimeAnimatorController { get; set; }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;
}
