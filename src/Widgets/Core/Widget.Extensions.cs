namespace Widgets;

public partial class Widget
{
    /// <summary>Called at the very end of every anchor update of this widget.</summary>
    public Action? onUpdateAnchorEnd;

    partial void RaiseAnchorEnd() => onUpdateAnchorEnd?.Invoke();
}
