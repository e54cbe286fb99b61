namespace Kiln;

/// <summary>Which time an animator plays on; scripts pass the numbers.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Each frame, on game time (stops while the time scale is 0).</summary>
    Scaled = 0,

    /// <summary>On each fixed (physics) step, by the step's length.</summary>
    PhysicsStep = 1,

    /// <summary>Each frame, on real time, whatever the time scale.</summary>
    Unscaled = 2,
}
