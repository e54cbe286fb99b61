using Kiln;

namespace Widgets;

/// <summary>
/// Marks a component that arranges the widgets below it (a grid, a table, a list's content), so
/// that code which moves items around can find the container above them and ask it to lay out again.
/// </summary>
public abstract class WidgetContainer : Behaviour
{
    /// <summary>Lays the children out again; containers without a layout of their own do nothing.</summary>
    public virtual void Reposition() { }
}
