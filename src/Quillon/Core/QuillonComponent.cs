using Kiln;

namespace Quillon;

/// <summary>
/// Base of every framework component: it enters the framework registry when it wakes and leaves
/// it when it is destroyed, so that the registry answers for the framework object's components.
/// </summary>
public abstract class QuillonComponent : Behaviour
{
    /// <summary>Registers the component; derived components call this first.</summary>
    protected override void Awake() => QuillonEntry.RegisterComponent(this);

    /// <summary>Leaves the registry.</summary>
    protected override void OnDestroy() => QuillonEntry.UnregisterComponent(this);
}
