using System.Numerics;

namespace Quillon;

/// <summary>How one sound plays: its volume within its group, pitch, loop and place in the world.</summary>
public sealed class SoundParams
{
    /// <summary>Full volume, normal pitch, once, heard flat.</summary>
    public static readonly SoundParams Plain = new();

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>0 heard flat, 1 heard from <see cref="Position"/>.</summary>
    public float SpatialBlend { get; set; }

    public Vector3 Position { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;
}
