using Kiln;

/// <summary>The root of a track piece: its length and its trigger zones.</summary>
public sealed class MapConfig : Behaviour
{
    public bool triggerMapCreate;
    public float mapLength;

    /// <summary>Every active zone of the piece, its own object first, in hierarchy order; collected when it wakes.</summary>
    public TriggerS[] triggers = [];

    protected override void Awake() => triggers = SceneObject.GetComponentsInChildren<TriggerS>(includeInactive: false);
}
