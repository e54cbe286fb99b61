using Kiln;

namespace Widgets;

/// <summary>Marks an object that dragged items can be dropped on; they become children of <see cref="reparentTarget"/> (or of this object).</summary>
public class DragDropContainer : Behaviour
{
    /// <summary>Where dropped items go; this object when null.</summary>
    public Transform? reparentTarget;
}
