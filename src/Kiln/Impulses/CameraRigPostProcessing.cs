namespace Kiln;

/// <summary>
/// The camera rig's switch for its camera's post-processing: while this component is enabled the
/// <see cref="PostProcessing"/> it controls (its own object's when none is set) is on, and off
/// while it is disabled.
/// </summary>
public sealed class CameraRigPostProcessing : Behaviour
{
    public PostProcessing? Target;

    PostProcessing? Controlled => !EngineObject.IsNull(Target) ? Target : GetComponent<PostProcessing>();

    protected override void OnEnable()
    {
        if (Controlled is PostProcessing p) p.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (Controlled is PostProcessing p && !EngineObject.IsNull(p)) p.Enabled = false;
    }
}
