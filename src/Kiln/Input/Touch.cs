using System.Numerics;

namespace Kiln;

/// <summary>One finger on the screen this frame; on the desktop the left mouse button is finger 0.</summary>
public readonly struct Touch
{
    public int FingerId { get; init; }

    /// <summary>Pixels from the bottom left of the screen.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 DeltaPosition { get; init; }

    public TouchPhase Phase { get; init; }

    public int TapCount { get; init; }
}
