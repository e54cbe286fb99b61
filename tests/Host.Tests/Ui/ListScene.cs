using System.Numerics;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>
/// A scroll view at the screen centre (1 unit = 1 pixel) whose panel clips a window of
/// <c>viewWidth</c> x <c>viewHeight</c>, with the content object "List" pinned to the window's
/// top-left corner and an inactive item template "Item" outside the view: a widget of one cell with
/// its top-left at the item's origin, a box collider that drags the view, and a clickable child
/// "Button". Built into the engine that is current.
/// </summary>
sealed class ListScene
{
    /// <summary>A 20 x 20 clickable child of an item, for the sub-click callbacks.</summary>
    public static SceneObject AddSubButton(Transform item, Vector3 at)
    {
        var button = new SceneObject("Button");
        button.Transform.SetParent(item, false);
        button.Transform.LocalPosition = at;
        var widget = button.AddComponent<QuadWidget>();
        widget.pivot = Pivot.TopLeft;
        widget.depth = 1;
        widget.SetDimensions(20, 20);
        var box = button.AddComponent<BoxCollider>();
        box.center = new Vector3(10, -10, 0);
        box.size = new Vector3(20, 20, 0);
        return button;
    }

    public Root Root { get; }
    public Camera Camera { get; }
    public SyntheticPointer Pointer { get; }
    public Panel Panel { get; }
    public ScrollView View { get; }
    public SceneObject List { get; }
    public SceneObject Template { get; }
    public float ViewWidth { get; }
    public float ViewHeight { get; }

    public ListScene(Engine engine, Movement movement = Movement.Vertical, float viewWidth = 400, float viewHeight = 600,
        float cellWidth = 400, float cellHeight = 200, float softness = 0)
    {
        ViewWidth = viewWidth;
        ViewHeight = viewHeight;
        RenderSystem.Current.SetScreenSize(1920, 1080);
        if (RenderSystem.Current.Recording is { } rec) rec.Rasterize = false;
        UiScreen screen = UiScreen.Build(1920, 1080);
        (Root, Camera) = (screen.Root, screen.Camera);

        SceneObject viewObject = screen.Child("Scroll View");
        Panel = viewObject.AddComponent<Panel>();
        Panel.clipping = Clipping.SoftClip;
        Panel.baseClipRegion = new Vector4(0, 0, viewWidth, viewHeight);
        Panel.clipSoftness = new Vector2(softness, softness);
        View = viewObject.AddComponent<ScrollView>();
        View.movement = movement;

        List = new SceneObject("List");
        List.Transform.SetParent(viewObject.Transform, false);
        List.Transform.LocalPosition = new Vector3(-viewWidth / 2, viewHeight / 2, 0);

        Template = new SceneObject("Item");
        Template.Transform.SetParent(Root.Transform, false);
        var w = Template.AddComponent<QuadWidget>();
        w.pivot = Pivot.TopLeft;
        w.SetDimensions((int)MathF.Abs(cellWidth), (int)MathF.Abs(cellHeight));
        var box = Template.AddComponent<BoxCollider>();
        box.center = new Vector3(cellWidth / 2, -cellHeight / 2, 0);
        box.size = new Vector3(MathF.Abs(cellWidth), MathF.Abs(cellHeight), 0);
        Template.AddComponent<DragScrollView>();
        AddSubButton(Template.Transform, new Vector3(20, -20, 0));
        Template.SetActive(false);

        Pointer = new SyntheticPointer(engine, Camera);
        Pointer.Step();
    }

    /// <summary>Adds a list component of type <typeparamref name="T"/> to "List".</summary>
    public T Add<T>() where T : Component, new() => List.AddComponent<T>();

    /// <summary>The screen pixel at a point of the list's own space.</summary>
    public Vector2 ScreenOfListPoint(Vector3 local) => Pointer.ScreenOf(List.Transform.TransformPoint(local));

    /// <summary>The screen pixel of an item's cell centre.</summary>
    public Vector2 ScreenOfItem(Transform item, float cellWidth = 400, float cellHeight = 200) =>
        Pointer.ScreenOf(item.TransformPoint(new Vector3(cellWidth / 2, -cellHeight / 2, 0)));

    /// <summary>The clip window in the list's space: (left, bottom, right, top).</summary>
    public Vector4 WindowInList()
    {
        Vector3[] c = Panel.worldCorners;
        Vector3 bl = List.Transform.InverseTransformPoint(c[0]);
        Vector3 tr = List.Transform.InverseTransformPoint(c[2]);
        return new Vector4(bl.X, bl.Y, tr.X, tr.Y);
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="delta"/> in a few frames and lets go, leaving momentum.</summary>
    public void Flick(Vector2 from, Vector2 delta, int steps, Action? everyFrame = null)
    {
        Pointer.MoveTo(from);
        everyFrame?.Invoke();
        Pointer.Press();
        everyFrame?.Invoke();
        for (int i = 1; i <= steps; i++)
        {
            Pointer.MoveTo(from + delta * (i / (float)steps));
            everyFrame?.Invoke();
        }
        Pointer.Release();
        everyFrame?.Invoke();
    }
}
