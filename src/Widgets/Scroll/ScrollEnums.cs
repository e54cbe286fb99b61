namespace Widgets;

/// <summary>The axes a scroll view moves its content along.</summary>
public enum Movement
{
    Horizontal,
    Vertical,
    Unrestricted,
    /// <summary>Both axes, each scaled by the view's custom movement factor.</summary>
    Custom,
}

/// <summary>What happens after a drag is released.</summary>
public enum DragEffect
{
    /// <summary>The content stops where it was released.</summary>
    None,
    /// <summary>The content glides on and slows down.</summary>
    Momentum,
    /// <summary>The content glides on and springs back when it overshoots its bounds.</summary>
    MomentumAndSpring,
}

/// <summary>When a scroll view's scroll bars are shown.</summary>
public enum ShowCondition
{
    Always,
    OnlyIfNeeded,
    WhenDragging,
}
