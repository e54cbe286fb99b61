using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// One batch of a panel: consecutive widgets (in depth order) that share a material and a
/// texture, drawn as one Kiln draw call with its own render queue.
/// </summary>
public sealed class PanelDrawCall
{
    internal PanelDrawCall(Panel panel, int index)
    {
        Panel = panel;
        Call = new DrawCall { Name = $"{panel.Name} draw call {index}" };
    }

    public Panel Panel { get; }

    /// <summary>The geometry handed to the engine.</summary>
    public DrawCall Call { get; }

    public Material? Material { get; private set; }

    public Texture? Texture { get; private set; }

    /// <summary>How many widgets this batch holds; 1 means it serves one widget alone.</summary>
    public int WidgetCount { get; private set; }

    /// <summary>Depth of the first and last widget in the batch.</summary>
    public int DepthStart { get; private set; }

    public int DepthEnd { get; private set; }

    public int RenderQueue
    {
        get => Call.RenderQueue;
        internal set => Call.RenderQueue = value;
    }

    public int TriangleCount => Call.TriangleCount;

    internal void Begin(Material? material, Texture? texture, int depth)
    {
        Material = material;
        Texture = texture;
        Call.Material = material;
        Call.Texture = texture;
        Call.Clear();
        WidgetCount = 0;
        DepthStart = DepthEnd = depth;
    }

    internal void Append(Widget w)
    {
        WidgetCount++;
        DepthEnd = w.depth;
        List<Vector3> src = w.verts;
        int first = Call.Vertices.Count, n = src.Count;
        Matrix4x4 m = w.toPanel;
        for (int i = 0; i < n; i++) Call.Vertices.Add(Vector3.Transform(src[i], m));
        List<Vector2> uv = w.uvs;
        for (int i = 0; i < n; i++) Call.Uvs.Add(i < uv.Count ? uv[i] : Vector2.Zero);
        List<Color32> c = w.cols;
        for (int i = 0; i < n; i++) Call.Colors.Add(i < c.Count ? c[i] : Color32.White);
        for (int q = 0; q + 3 < n; q += 4)
        {
            int v = first + q;
            Call.Triangles.Add(v);
            Call.Triangles.Add(v + 1);
            Call.Triangles.Add(v + 2);
            Call.Triangles.Add(v + 2);
            Call.Triangles.Add(v + 3);
            Call.Triangles.Add(v);
        }
    }

    public override string ToString() => $"{Call.Name}: {WidgetCount} widgets, queue {RenderQueue}";
}
