using System.Numerics;
using Kiln;
using Tweening;

namespace Kel;

/// <summary>The movement a group gives every one of its children.</summary>
public sealed class MovementConfig
{
    public MovementType type = MovementType.Position;
    public Transform? tweenObject;
    public float time = 0.15f;
    public Vector3 vector = Vector3.Zero;
    public bool isAutoPlay;
    public Ease ease = Ease.Unset;
    /// <summary>Kept with the config; the children's movements keep their own start scale.</summary>
    public float StartScale;
    /// <summary>The alpha the children's fades start from.</summary>
    public float OriginAlpha = 0.2f;
}
