using Kiln;
using Kiln.Physics;

/// <summary>The central zone of the track: reports colliders entering and leaving it to the hub.</summary>
public sealed class CenterTrigger : Behaviour, ITriggerReceiver
{
    /// <summary>The hub among the zone's ancestors.</summary>
    public CharacterControllerManager? mCharacterControllerManager;

    protected override void Awake()
    {
        for (Transform? t = Transform.Parent; t is not null && mCharacterControllerManager is null; t = t.Parent)
            mCharacterControllerManager = t.GetComponent<CharacterControllerManager>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (mCharacterControllerManager is { onCenterEnter: { } enter } && mCharacterControllerManager)
            CharacterControllerManager.Report(() => enter(other));
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (mCharacterControllerManager is { onCenterExit: { } exit } && mCharacterControllerManager)
            CharacterControllerManager.Report(() => exit(other));
    }
}
