/*
 * Checks what each camera draws and in which order, by reading the recorded draw lists of the last
 * frame. The helpers build cameras, mesh renderers and submitted draw calls with a chosen queue,
 * sorting order and layer; a test runs a frame and compares the item names that Drawn returns for
 * a camera. Where other sort keys tie, the order in which objects were created or enabled decides,
 * so the order of the setup lines is part of a test.
 */
using System.Numerics;
using Kiln;

namespace Kiln.Tests;

public class RenderOrderTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    static Mesh Quad() => new()
    {
        Name = "quad",
        Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
        Triangles = [0, 1, 2, 2, 3, 0],
    };

    /// <summary>
    /// A mask of -1 has every bit set, so by default a camera sees all layers. It stands at z = -10
    /// looking along +z, which makes a larger z farther away.
    /// </summary>
    static Camera NewCamera(string name = "cam", float depth = 0, int mask = -1)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, -10);
        Camera c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.Depth = depth;
        c.CullingMask = mask;
        return c;
    }

    static MeshRenderer NewRenderer(string name, int queue, int order = 0, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().SharedMesh = Quad();
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        // Each renderer gets a material of its own, so setting the queue here does not move any
        // other renderer.
        r.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { RenderQueue = queue };
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Hands the same calls to whichever camera asks and notes who asked. It ignores the layers, so
    /// leaving out calls that a camera must not draw is up to the code that receives them.
    /// </summary>
    sealed class Source(params DrawCall[] calls) : IDrawSource
    {
        public List<Camera> AskedBy { get; } = [];

        public void CollectDrawCalls(Camera camera, DrawList list)
        {
            AskedBy.Add(camera);
            foreach (DrawCall c in calls) list.Add(c);
        }
    }

    static DrawCall Call(string name, int queue, int layer = 0)
    {
        var call = new DrawCall { Name = name, RenderQueue = queue, Layer = layer };
        call.AddQuad(new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1), Color32.White);
        return call;
    }

    /// <summary>
    /// The index counts cameras in the order they drew, which need not be the order they were
    /// created in.
    /// </summary>
    string[] Drawn(int camera = 0) =>
        [.. RenderSystem.Current.Recording!.LastFrame[camera].Items.Select(i => i.Name)];

    [Fact]
    public void Items_are_ordered_by_queue_then_sorting_order_then_submission()
    {
        NewCamera();
        NewRenderer("late-queue", 3000);
        NewRenderer("b-order1", 2000, order: 1);
        NewRenderer("a-order1", 2000, order: 1);
        NewRenderer("order-5", 2000, order: -5);
        NewRenderer("background", 1000, order: 99);
        t.Frame();
        // The queue outranks the sorting order: "background" comes first in spite of its order of
        // 99. The two items with order 1 keep the order they were created in, not that of their
        // names.
        Assert.Equal(["background", "order-5", "b-order1", "a-order1", "late-queue"], Drawn());
    }

    [Fact]
    public void Submitted_draw_calls_take_their_place_among_renderers_by_queue()
    {
        NewCamera();
        NewRenderer("effect-3005", 3005);
        NewRenderer("effect-3003", 3003);
        // The panels are submitted out of order and after the renderers, so only the queue can put
        // them in their places.
        RenderSystem.Current.AddDrawSource(new Source(Call("panel-3004", 3004), Call("panel-3000", 3000), Call("panel-3006", 3006)));
        t.Frame();
        Assert.Equal(["panel-3000", "effect-3003", "panel-3004", "effect-3005", "panel-3006"], Drawn());
    }

    [Fact]
    public void Within_a_queue_opaque_meshes_draw_front_to_back_and_transparent_ones_back_to_front()
    {
        NewCamera();
        // Seen from z = -10 the distances are 14, 8 and 19, and creation follows neither sorted
        // order.
        foreach (float z in new[] { 4f, -2f, 9f })
        {
            NewRenderer($"opaque-{z}", 2000).Transform.Position = new Vector3(0, 0, z);
            NewRenderer($"glass-{z}", 3000).Transform.Position = new Vector3(0, 0, z);
        }
        MeshRenderer ordered = NewRenderer("glass-near-but-later-order", 3000, order: 1);
        ordered.Transform.Position = new Vector3(0, 0, -5);
        t.Frame();
        // In "opaque--2" the second dash is the minus sign of z = -2.
        Assert.Equal(["opaque--2", "opaque-4", "opaque-9", "glass-9", "glass-4", "glass--2", "glass-near-but-later-order"], Drawn());
    }

    [Fact]
    public void A_renderers_own_material_queue_overrides_the_shaders()
    {
        NewCamera();
        MeshRenderer r = NewRenderer("r", 3000);
        Material shared = r.SharedMaterial!;
        // A queue of -1 clears the material's own value, so reading it gives the shader's queue
        // again.
        shared.RenderQueue = -1;
        Assert.Equal(RenderQueues.Geometry, shared.RenderQueue);
        // Material, unlike SharedMaterial, gives the renderer a copy of its own, so the new queue
        // must not show up in the shared material checked at the end.
        r.Material!.RenderQueue = 3100;
        t.Frame();
        Assert.Equal(3100, RenderSystem.Current.Recording!.LastFrame[0].Items[0].RenderQueue);
        Assert.Equal(RenderQueues.Geometry, shared.RenderQueue);
    }

    [Fact]
    public void Cameras_draw_only_their_layers_and_in_depth_order_with_ties_in_enable_order()
    {
        // Created first but drawn second: the lower depth of "world" goes before it, and "overlay"
        // with the same depth comes after it.
        Camera ui = NewCamera("ui", depth: 1, mask: 1 << 5);
        Camera world = NewCamera("world", depth: 0, mask: 1 << 0);
        Camera overlay = NewCamera("overlay", depth: 1, mask: 1 << 5);
        NewRenderer("world-object", 2000, layer: 0);
        NewRenderer("ui-object", 3000, layer: 5);
        var source = new Source(Call("ui-call", 3000, layer: 5));
        RenderSystem.Current.AddDrawSource(source);
        t.Frame();
        IReadOnlyList<DrawList> frame = RenderSystem.Current.Recording!.LastFrame;
        Assert.Equal([world, ui, overlay], frame.Select(l => l.Camera));
        Assert.Equal(["world-object"], Drawn(0));
        Assert.Equal(["ui-object", "ui-call"], Drawn(1));
        // The world camera asks the source too, although the source's only call is on layer 5 and
        // is left out of that camera's list.
        Assert.Equal([world, ui, overlay], source.AskedBy);
    }

    [Fact]
    public void Disabled_renderers_and_inactive_objects_are_not_drawn_and_come_back_when_enabled()
    {
        NewCamera();
        MeshRenderer off = NewRenderer("off", 2000);
        MeshRenderer hidden = NewRenderer("hidden", 2000);
        NewRenderer("shown", 2000);
        off.Enabled = false;
        hidden.SceneObject.SetActive(false);
        t.Frame();
        Assert.Equal(["shown"], Drawn());
        hidden.SceneObject.SetActive(true);
        off.Enabled = true;
        t.Frame();
        // Switching back on puts a renderer at the end of the submission order: "off" was created
        // first but is enabled last, so it now draws last.
        Assert.Equal(["shown", "hidden", "off"], Drawn());
        EngineObject.DestroyImmediate(off.SceneObject);
        t.Frame();
        Assert.Equal(["shown", "hidden"], Drawn());
    }

    [Fact]
    public void A_throwing_draw_source_is_logged_and_the_frame_still_draws()
    {
        NewCamera();
        NewRenderer("kept", 2000);
        // The exception must not escape the frame, or the test would fail here before it reads
        // what was drawn.
        RenderSystem.Current.AddDrawSource(new ThrowingSource());
        t.Frame();
        Assert.Equal(["kept"], Drawn());
    }

    sealed class ThrowingSource : IDrawSource
    {
        public void CollectDrawCalls(Camera camera, DrawList list) => throw new InvalidOperationException("broken source");
    }

    [Fact]
    public void Immediate_meshes_draw_for_one_frame_only()
    {
        NewCamera();
        var material = new Material(Shader.Find("Unlit/Transparent")!);
        Graphics.DrawMesh(Quad(), Matrix4x4.Identity, material, 0);
        t.Frame();
        Assert.Equal(["quad"], Drawn());
        // Nothing is submitted again, so the list must be empty. The camera still draws, which is
        // why there is a list to read.
        t.Frame();
        Assert.Empty(Drawn());
    }

    [Fact]
    public void A_manual_render_draws_a_disabled_camera_into_its_target()
    {
        Camera cam = NewCamera();
        cam.Enabled = false;
        cam.TargetTexture = new RenderTexture(8, 8);
        cam.BackgroundColor = Color.Red;
        t.Frame();
        // No enabled camera means no draw list at all, not an empty one.
        Assert.Empty(RenderSystem.Current.Recording!.LastFrame);
        cam.Render();
        // ReadPixels reads from the active render texture, so the target has to be active first.
        // The setting is static and is put back to null afterwards.
        RenderTexture.Active = cam.TargetTexture;
        var read = new Texture2D(8, 8);
        read.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);
        RenderTexture.Active = null;
        // The scene holds nothing but the camera, so the red can only come from clearing the
        // target to the background colour.
        Assert.Equal(new Color32(255, 0, 0, 255), read.GetPixel32(3, 3));
    }
}
