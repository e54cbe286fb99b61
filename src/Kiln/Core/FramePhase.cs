namespace Kiln;

/// <summary>Points in the frame where systems outside the component model (tweens, widgets, rendering) run.</summary>
public enum FramePhase
{
    /// <summary>After the clock and input, before fixed updates and starts.</summary>
    BeginFrame,
    /// <summary>After the components' updates and the routines, before the late updates.</summary>
    AfterUpdate,
    /// <summary>After the late updates: layout and draw-list building.</summary>
    AfterLateUpdate,
    /// <summary>Drawing the frame.</summary>
    Render,
    /// <summary>After drawing, before the destroyed objects are removed.</summary>
    EndOfFrame,
}
