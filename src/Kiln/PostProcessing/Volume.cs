using System.Numerics;

namespace Kiln;

/// <summary>
/// Applies a profile's settings to the cameras whose volume layers hold this object's layer:
/// everywhere when global, else inside a box of <see cref="Size"/> around the object (fading out
/// over <see cref="BlendDistance"/> beyond it). Higher <see cref="Priority"/> blends later, over
/// lower ones, by <see cref="Weight"/>. Registers with the engine's <see cref="VolumeManager"/>
/// while enabled.
/// </summary>
public sealed class Volume : Behaviour
{
    int trackedLayer;
    float trackedPriority;

    public bool IsGlobal { get; set; } = true;

    public float Priority { get; set; }

    /// <summary>0..1: how much of the profile applies.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Distance beyond the box over which a local volume fades out.</summary>
    public float BlendDistance { get; set; }

    /// <summary>Size of a local volume's box, centred on the object and scaled with it.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public VolumeProfile? Profile { get; set; }

    /// <summary>The layer the manager files this volume under (the object's layer when it last looked).</summary>
    internal int RegisteredLayer => trackedLayer;

    /// <summary>How much of the profile applies at <paramref name="position"/>, before <see cref="Weight"/>.</summary>
    public float Influence(Vector3 position)
    {
        if (IsGlobal) return 1f;
        Vector3 half = Size * Transform.LossyScale / 2f;
        Vector3 d = Vector3.Abs(Vector3.Transform(position - Transform.Position, Quaternion.Inverse(Transform.Rotation))) - Vector3.Abs(half);
        float outside = Vector3.Max(d, Vector3.Zero).Length();
        if (outside <= 0) return 1f;
        return BlendDistance > 0 && outside < BlendDistance ? 1f - outside / BlendDistance : 0f;
    }

    protected override void OnEnable()
    {
        trackedLayer = SceneObject.Layer;
        trackedPriority = Priority;
        VolumeManager.Instance.Register(this);
    }

    protected override void OnDisable() => VolumeManager.Instance.Unregister(this);

    protected override void Update()
    {
        VolumeManager manager = VolumeManager.Instance;
        if (manager.CloseVolume) return;
        if (SceneObject.Layer != trackedLayer)
        {
            int old = trackedLayer;
            trackedLayer = SceneObject.Layer;
            manager.MoveLayer(this, old);
        }
        if (Priority != trackedPriority)
        {
            trackedPriority = Priority;
            manager.MarkForSort(trackedLayer);
        }
    }
}
