using System.Runtime.InteropServices;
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

    /// <summary>
    /// The texture the batch draws with. A widget that is alone in its batch may swap it in place,
    /// which spares a re-batch when only its texture changes.
    /// </summary>
    public Texture? Texture
    {
        get => mTexture;
        set
        {
            mTexture = value;
            Call.Texture = value;
        }
    }

    Texture? mTexture;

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
        Array.Clear(members, 0, WidgetCount);
        WidgetCount = 0;
        DepthStart = DepthEnd = depth;
    }

    internal void Append(Widget w)
    {
        int k = WidgetCount++;
        if (k == members.Length)
        {
            int size = k * 2;
            Array.Resize(ref members, size);
            Array.Resize(ref starts, size);
            Array.Resize(ref counts, size);
        }
        DepthEnd = w.depth;
        members[k] = w;
        w.batchIndex = k;
        int start = Call.Vertices.Count;
        starts[k] = start;
        AppendGeometry(w);
        counts[k] = Call.Vertices.Count - start;
    }

    // The batch's widgets in order, where each one's vertices start and how many there are. Kept
    // here rather than on the widgets so that a rewrite reads small arrays, not every widget.
    Widget[] members = new Widget[4];
    int[] starts = new int[4];
    int[] counts = new int[4];

    /// <summary>
    /// Writes a widget's vertices again over its own range, after a refill or a move within the
    /// panel, when it has as many as before; false when it does not.
    /// </summary>
    internal bool Rewrite(Widget w)
    {
        List<Vector3> src = w.verts;
        List<Vector2> uv = w.uvs;
        List<Color32> c = w.cols;
        int quads = src.Count / 4 * 4, start = starts[w.batchIndex];
        if (quads != counts[w.batchIndex]) return false;
        Span<Vector3> vertices = CollectionsMarshal.AsSpan(Call.Vertices).Slice(start, quads);
        Span<Vector2> uvs = CollectionsMarshal.AsSpan(Call.Uvs).Slice(start, quads);
        Span<Color32> colors = CollectionsMarshal.AsSpan(Call.Colors).Slice(start, quads);
        Matrix4x4 m = w.toPanel;
        for (int i = 0; i < quads; i++)
        {
            vertices[i] = Vector3.Transform(src[i], m);
            uvs[i] = At(uv, i);
            colors[i] = At(c, i);
        }
        return true;
    }

    void AppendGeometry(Widget w)
    {
        List<Vector3> src = w.verts;
        List<Vector2> uv = w.uvs;
        List<Color32> c = w.cols;
        Matrix4x4 m = w.toPanel;
        int n = src.Count;
        for (int q = 0; q + 3 < n; q += 4)
            AddQuad(Vector3.Transform(src[q], m), Vector3.Transform(src[q + 1], m), Vector3.Transform(src[q + 2], m), Vector3.Transform(src[q + 3], m),
                At(uv, q), At(uv, q + 1), At(uv, q + 2), At(uv, q + 3), At(c, q), At(c, q + 1), At(c, q + 2), At(c, q + 3));
    }

    static Vector2 At(List<Vector2> l, int i) => i < l.Count ? l[i] : Vector2.Zero;

    static Color32 At(List<Color32> l, int i) => i < l.Count ? l[i] : Color32.White;

    void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3,
        Color32 c0, Color32 c1, Color32 c2, Color32 c3)
    {
        int v = Call.Vertices.Count;
        Span<Vector3> vertices = Grow(Call.Vertices, 4);
        vertices[0] = p0; vertices[1] = p1; vertices[2] = p2; vertices[3] = p3;
        Span<Vector2> uvs = Grow(Call.Uvs, 4);
        uvs[0] = t0; uvs[1] = t1; uvs[2] = t2; uvs[3] = t3;
        Span<Color32> colors = Grow(Call.Colors, 4);
        colors[0] = c0; colors[1] = c1; colors[2] = c2; colors[3] = c3;
        Span<int> triangles = Grow(Call.Triangles, 6);
        triangles[0] = v; triangles[1] = v + 1; triangles[2] = v + 2;
        triangles[3] = v + 2; triangles[4] = v + 3; triangles[5] = v;
    }

    static Span<T> Grow<T>(List<T> list, int by)
    {
        int count = list.Count;
        if (list.Capacity < count + by) list.Capacity = Math.Max(count + by, list.Capacity * 2);
        CollectionsMarshal.SetCount(list, count + by);
        return CollectionsMarshal.AsSpan(list).Slice(count, by);
    }

    public override string ToString() => $"{Call.Name}: {WidgetCount} widgets, queue {RenderQueue}";
}
