namespace Kiln;

/// <summary>What a clip supports, as bits; the clips of the game declare blending only (16).</summary>
[Flags]
public enum ClipAbilities
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}
