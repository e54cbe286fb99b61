using System.Numerics;
using Widgets;

/// <summary>Sits on a child of a clamped drag item and hands its drags to that item.</summary>
public class UIDragDropItemClampItem : DragDropItem
{
    /// <summary>The item that really moves.</summary>
    public UIDragDropItemClamp? scrollView;

    protected override void Start()
    {
        if (Kiln.EngineObject.IsNull(scrollView)) FindScrollView();
    }

    /// <summary>Takes the nearest clamped drag item on the parents.</summary>
    public void FindScrollView() => scrollView = Transform.Parent?.SceneObject.GetComponentInParent<UIDragDropItemClamp>();

    protected override void OnDragDropMove(Vector3 worldDelta)
    {
        if (!Kiln.EngineObject.IsNull(scrollView)) scrollView.DoDrag(worldDelta);
    }
}
