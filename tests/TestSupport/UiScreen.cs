using System.Numerics;
using Kiln;
using Widgets;

namespace TestSupport;

/// <summary>
/// A UI root of a design size, with an orthographic camera under it that carries the event system,
/// and (unless told otherwise) a panel on the root: the screen every widget test draws into.
/// </summary>
public sealed record UiScreen(Root Root, Camera Camera, EventSystem Events, Panel? Panel)
{
    /// <summary>
    /// Builds the screen on the current engine. A design width of 0 leaves the root's width to
    /// follow the screen's aspect (only the height is fixed).
    /// </summary>
    public static UiScreen Build(int designWidth = 1280, int designHeight = 720, Color? background = null,
        bool withPanel = true, string name = "UI Root")
    {
        var rootObject = new SceneObject(name);
        Root root = rootObject.AddComponent<Root>();
        if (designWidth > 0) root.manualWidth = designWidth;
        root.manualHeight = designHeight;
        var camObject = new SceneObject("Camera");
        camObject.Transform.SetParent(rootObject.Transform, false);
        camObject.Transform.LocalPosition = new Vector3(0, 0, -100);
        Camera camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.NearClipPlane = -10;
        camera.FarClipPlane = 10;
        if (background is { } colour) camera.BackgroundColor = colour;
        EventSystem events = camObject.AddComponent<EventSystem>();
        Panel? panel = withPanel ? rootObject.AddComponent<Panel>() : null;
        return new UiScreen(root, camera, events, panel);
    }

    /// <summary>A soft-clipped scroll view moving vertically, its panel clipping to the region.</summary>
    public ScrollView VerticalScrollView(string name, Vector4 clipRegion)
    {
        SceneObject viewObject = Child(name);
        Panel panel = viewObject.AddComponent<Panel>();
        panel.clipping = Clipping.SoftClip;
        panel.baseClipRegion = clipRegion;
        ScrollView view = viewObject.AddComponent<ScrollView>();
        view.movement = Movement.Vertical;
        return view;
    }

    /// <summary>An empty object under a parent (the root by default), at a local position.</summary>
    public SceneObject Child(string name, Vector3 at = default, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? Root.Transform, false);
        o.Transform.LocalPosition = at;
        return o;
    }
}
