using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

/// <summary>
/// A headless engine with a 1280 x 720 screen, a UI root of the same design size, an orthographic
/// UI camera with an event system, and one panel under the root.
/// </summary>
public sealed class UiFixture : IDisposable
{
    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public Root Root { get; }
    public Camera Camera { get; }
    public EventSystem Events { get; }
    public Panel Panel { get; }

    public UiFixture(int screenWidth = 1280, int screenHeight = 720)
    {
        Engine = new Engine(new EngineOptions { Clock = Clock });
        RenderSystem.Current.SetScreenSize(screenWidth, screenHeight);
        if (RenderSystem.Current.Recording is { } rec) rec.Rasterize = false;
        UiScreen screen = UiScreen.Build(background: Color.Black);
        (Root, Camera, Events, Panel) = (screen.Root, screen.Camera, screen.Events, screen.Panel!);
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Frame();
    }

    public void Frame(double seconds = 1.0 / 60) => Engine.Step(seconds);

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Adds an object with a component under a parent (the root by default).</summary>
    public T Add<T>(string name, Transform? parent = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? Root.Transform, false);
        return o.AddComponent<T>();
    }

    /// <summary>A quad (100 x 60 by default) at <paramref name="at"/> with a box collider that follows its size, for the pointer to hit.</summary>
    public QuadWidget AddClickable(string name, Vector3 at, int depth = 0, int w = 100, int h = 60, Transform? parent = null)
    {
        var q = Add<QuadWidget>(name, parent);
        q.SetDimensions(w, h);
        q.depth = depth;
        q.Transform.LocalPosition = at;
        q.SceneObject.AddComponent<BoxCollider>();
        q.autoResizeBoxCollider = true;
        q.ResizeCollider();
        return q;
    }

    /// <summary>The screen pixel of a point given in root (design) units from the screen centre.</summary>
    public Vector2 ScreenOf(Vector3 world) => Camera.WorldToScreenPoint(world) is var s ? new Vector2(s.X, s.Y) : default;

    public void Dispose() => Engine.Dispose();
}
