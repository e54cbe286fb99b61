using Kiln;

namespace Kel;

/// <summary>Hands its target object to the scripts when it starts.</summary>
public sealed class MaskBg : Behaviour
{
    public Callback<SceneObject?>? StartCallback;
    public SceneObject? target;

    public void SetCallback(Callback<SceneObject?>? callback, SceneObject? target)
    {
        StartCallback = callback;
        this.target = target;
    }

    /// <summary>Forgets the start callback.</summary>
    public void DestroyDelegate() => StartCallback = null;

    protected override void Start() => StartCallback?.Invoke(EngineObject.IsNull(target) ? null : target);

    protected override void OnDestroy() => StartCallback = null;
}
