namespace Widgets;

/// <summary>How a panel limits what its widgets draw.</summary>
public enum Clipping
{
    /// <summary>Everything is drawn; the panel spans the camera's view.</summary>
    None,
    /// <summary>Drawing is limited to the clip region, with a soft edge of the clip softness.</summary>
    SoftClip,
    /// <summary>The clip region constrains scrolling but drawing is not limited.</summary>
    ConstrainButDontClip,
}

/// <summary>How a panel's draw calls get their render queues.</summary>
public enum PanelRenderQueue
{
    /// <summary>Continue from where the panel before it in depth order left off.</summary>
    Automatic,
    /// <summary>Start at the panel's own starting queue.</summary>
    StartAt,
    /// <summary>Every draw call takes the starting queue.</summary>
    Explicit,
}

/// <summary>Raised when a panel's clip offset or clip region moved.</summary>
public delegate void OnClippingMoved(Panel panel);
