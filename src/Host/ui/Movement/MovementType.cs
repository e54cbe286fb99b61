namespace Kel;

/// <summary>Which movement a <see cref="UIMovement"/> plays.</summary>
public enum MovementType
{
    Position = 0,
    Scale = 1,
    /// <summary>Makes no movement: nothing records a rotation to tween back to.</summary>
    Rotation = 2,
    Alpha = 3,
    PosAndAlpha = 4,
    Size = 5,
}

/// <summary>When an auto-playing movement plays.</summary>
public enum MovementTrigger
{
    /// <summary>Once, at start.</summary>
    Start = 0,
    /// <summary>At start and again on every re-enable.</summary>
    Enable = 1,
}
