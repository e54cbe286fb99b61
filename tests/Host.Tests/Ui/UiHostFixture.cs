using System.Numerics;
using Host.Tests.Core;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>
/// A headless engine with a UI root of design height 1080 on a 1920 x 1080 screen, an orthographic
/// UI camera with an event system, one automatic panel on the root, and the host's toolkit hooks.
/// </summary>
public sealed class UiHostFixture : IDisposable
{
    /// <summary>A shader that reads both clip properties, as the game's effect shaders do.</summary>
    public static readonly Shader ClipShader = Shader.Register("Test/UiClippedEffect", RenderQueues.Transparent,
        ["_MainTex", "_Color", "_Area", "_CloseAreaLimit"]);

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public Root Root { get; }
    public Camera Camera { get; }
    public Panel Panel { get; }
    public LogCapture Log { get; } = new();

    public UiHostFixture()
    {
        Engine = new Engine(new EngineOptions { Clock = Clock });
        RenderSystem.Current.SetScreenSize(1920, 1080);
        if (RenderSystem.Current.Recording is { } rec) rec.Rasterize = false;
        Kel.LuaManager.InstallToolkitHooks();
        UiScreen screen = UiScreen.Build(1920, 1080);
        (Root, Camera, Panel) = (screen.Root, screen.Camera, screen.Panel!);
        Frame();
    }

    public void Frame(double seconds = 1.0 / 60) => Engine.Step(seconds);

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    public static Material NewMaterial(string name) => new(Shader.Register("Test/UiBatch")) { Name = name };

    /// <summary>A widget of its own material under a parent (the root by default).</summary>
    public QuadWidget AddWidget(string name, Material material, int depth, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? Root.Transform, false);
        var w = o.AddComponent<QuadWidget>();
        w.material = material;
        w.depth = depth;
        return w;
    }

    /// <summary>A panel object under the root.</summary>
    public Panel AddPanel(string name, int depth, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? Root.Transform, false);
        var p = o.AddComponent<Panel>();
        p.depth = depth;
        return p;
    }

    /// <summary>An object with a one-triangle mesh renderer of the clip shader, below a parent.</summary>
    public MeshRenderer AddEffect(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], Triangles = [0, 1, 2] };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(ClipShader) { Name = name };
        return r;
    }

    /// <summary>A sort behaviour on the renderer's object, bound to a panel and a widget before it starts.</summary>
    public static UISortBehavior Sort(Renderer renderer, Panel panel, Widget target, int index = 0)
    {
        var s = renderer.SceneObject.AddComponent<UISortBehavior>();
        s.SetPanel(panel, renderer, index);
        s.TargetWidget = target;
        return s;
    }

    /// <summary>The last frame's draw items of the UI camera, named by widget (draw calls) or object (renderers).</summary>
    public IEnumerable<string> DrawOrder(params Widget[] widgets) =>
        RenderSystem.Current.Recording!.LastFrame[0].Items.Select(i =>
            i.DrawCall is { } dc
                ? widgets.FirstOrDefault(w => w.drawCall?.Call == dc)?.SceneObject.Name ?? dc.Name
                : i.Renderer!.SceneObject.Name);

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
    }
}
