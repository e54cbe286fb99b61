using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// A drag-and-drop item (a map, a large picture) that the player drags inside a box, so that it
/// never shows its edges. The box can follow the sizes of a widget and the screen.
/// </summary>
public class UIDragDropItemClamp : DragDropItem
{
    /// <summary>The lowest local position, per axis.</summary>
    public Vector2 minClampVector;
    /// <summary>The highest local position, per axis.</summary>
    public Vector2 maxClampVector;
    public Vector2 screenSize;
    /// <summary>The widget whose size is compared with the screen.</summary>
    public Widget? mTargetWidget;
    /// <summary>That widget's size when the box was last derived.</summary>
    public Vector2 selfWidget;
    /// <summary>Derives the box from the sizes when the screen size is set.</summary>
    public bool UseScreenSize;

    /// <summary>
    /// The screen size; setting it derives the box when <see cref="UseScreenSize"/> is on: the widget
    /// may move half its overhang each way, one unit less on each side horizontally.
    /// </summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set
        {
            screenSize = value;
            if (!EngineObject.IsNull(mTargetWidget)) selfWidget = new Vector2(mTargetWidget.width, mTargetWidget.height);
            if (!UseScreenSize) return;
            float a = selfWidget.X - value.X;
            float d = (selfWidget.Y - value.Y) / 2;
            minClampVector = new Vector2(-MathF.Abs(a) / 2 + 1, -MathF.Abs(d));
            maxClampVector = new Vector2(MathF.Abs(a) / 2 - 1, MathF.Abs(d));
        }
    }

    public void SetMinMaxVector(Vector2 min, Vector2 max)
    {
        minClampVector = min;
        maxClampVector = max;
    }

    /// <summary>Moves the item by a world-space offset, turned into its local space, and keeps it in the box.</summary>
    public void DoDrag(Vector3 delta)
    {
        Vector3 local = Vector3.TransformNormal(delta, Transform.WorldToLocalMatrix);
        Vector3 p = Transform.LocalPosition + new Vector3(local.X, local.Y, 0);
        Transform.LocalPosition = ClampTargetInArea(p);
    }

    /// <summary>The position with x and y kept in the box, z 0.</summary>
    public Vector3 ClampTargetInArea(Vector3 position)
    {
        Vector2 p = StaticClampTargetInArea(new Vector2(position.X, position.Y), minClampVector, maxClampVector);
        return new Vector3(p, 0);
    }

    /// <summary>
    /// Each axis kept in [min, max]. A box narrower than nothing (a widget hardly larger than the
    /// screen gives one) holds that axis at the box's middle instead of failing.
    /// </summary>
    public static Vector2 StaticClampTargetInArea(Vector2 position, Vector2 min, Vector2 max) =>
        new(ClampAxis(position.X, min.X, max.X), ClampAxis(position.Y, min.Y, max.Y));

    static float ClampAxis(float v, float min, float max) => min > max ? (min + max) / 2 : Math.Clamp(v, min, max);

    protected override void OnDragDropMove(Vector3 worldDelta) => DoDrag(worldDelta);

    /// <summary>
    /// The stock release puts the item back under its parent or into a container; the box holds
    /// there too, so a drag that ends outside it is brought back in.
    /// </summary>
    protected override void OnDragDropRelease(SceneObject? surface)
    {
        base.OnDragDropRelease(surface);
        if (IsAlive) Transform.LocalPosition = ClampTargetInArea(Transform.LocalPosition);
    }
}
