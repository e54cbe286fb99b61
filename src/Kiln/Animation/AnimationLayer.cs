namespace Kiln;

/// <summary>
/// Plays clips handed over at run time on the object's animator, without a prebuilt controller:
/// each play starts at once (or fading in) and returns the playing state, whose end notification
/// the caller sets. The animator is added when the object has none.
/// </summary>
public sealed class AnimationLayer : Behaviour
{
    Animator? animator;

    /// <summary>The animator layer the clips play on.</summary>
    public int Layer { get; set; }

    public Animator Animator => animator && animator!.SceneObject == SceneObject ? animator! : animator = SceneObject.GetOrAddComponent<Animator>();

    /// <summary>The animator's update mode (the time the clips play on).</summary>
    public AnimatorUpdateMode UpdateMode
    {
        get => Animator.UpdateMode;
        set => Animator.UpdateMode = value;
    }

    /// <summary>What the animator does with the playing clips when it is disabled.</summary>
    public DisableAction ActionOnDisable
    {
        get => Animator.ActionOnDisable;
        set => Animator.ActionOnDisable = value;
    }

    /// <summary>The state playing on the layer, or null.</summary>
    public ClipState? Current => Animator.GetPlayingState(Layer);

    /// <summary>Plays <paramref name="clip"/> at once, or fading in over <paramref name="fadeDuration"/> seconds; null (logged) without a clip.</summary>
    public ClipState? Play(AnimationClip? clip, float fadeDuration = 0f)
    {
        if (EngineObject.IsNull(clip))
        {
            Log.Error($"Animation layer on '{SceneObject.Name}': no clip to play.");
            return null;
        }
        return Animator.PlayClip(clip, Math.Max(0, Layer), fadeDuration);
    }

    protected override void Awake() => animator = SceneObject.GetOrAddComponent<Animator>();
}
