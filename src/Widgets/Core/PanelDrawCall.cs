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

    internal void Append(Widget w, in SoftClip soft)
    {
        int k = WidgetCount++;
        if (k == members.Length)
        {
            int size = k * 2;
            Array.Resize(ref members, size);
            Array.Resize(ref starts, size);
            Array.Resize(ref counts, size);
            Array.Resize(ref bounds, size);
            Array.Resize(ref refilled, size);
        }
        DepthEnd = w.depth;
        members[k] = w;
        w.batchIndex = k;
        int start = Call.Vertices.Count;
        starts[k] = start;
        bounds[k] = AppendGeometry(w, soft);
        counts[k] = Call.Vertices.Count - start;
        refilled[k] = false;
    }

    // The batch's widgets in order, where each one's vertices start, how many there are, and the
    // panel-space box of its quads before any soft edge cut them. Kept here rather than on the
    // widgets so that moving soft edges reads and shifts small arrays, not every widget.
    Widget[] members = new Widget[4];
    int[] starts = new int[4];
    int[] counts = new int[4];
    Vector4[] bounds = new Vector4[4];
    // Refilled since the last batching: cut again whatever the box says.
    bool[] refilled = new bool[4];

    internal void MarkRefilled(Widget w) => refilled[w.batchIndex] = true;

    /// <summary>
    /// Writes a widget's vertices again over its own range, after a refill or a move within the
    /// panel, when the same soft edges cut it into as many pieces as before; false when they do not.
    /// </summary>
    internal bool Rewrite(Widget w, in SoftClip soft)
    {
        if (soft.Active) return RewriteCut(w, soft);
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

    // The pieces are cut at the end of the batch, copied over the widget's range when they are as
    // many as before, and the tail dropped again. Same count means the same triangles, which are
    // laid out per piece.
    bool RewriteCut(Widget w, in SoftClip soft)
    {
        int end = Call.Vertices.Count, triangles = Call.Triangles.Count, k = w.batchIndex;
        Vector4 box = AppendGeometry(w, soft);
        int count = Call.Vertices.Count - end;
        bool same = count == counts[k];
        if (same)
        {
            Move(CollectionsMarshal.AsSpan(Call.Vertices), CollectionsMarshal.AsSpan(Call.Uvs), CollectionsMarshal.AsSpan(Call.Colors), end, starts[k], count);
            bounds[k] = box;
        }
        Call.Vertices.RemoveRange(end, count);
        Call.Uvs.RemoveRange(end, count);
        Call.Colors.RemoveRange(end, count);
        Call.Triangles.RemoveRange(triangles, Call.Triangles.Count - triangles);
        return same;
    }

    Vector4 AppendGeometry(Widget w, in SoftClip soft)
    {
        List<Vector3> src = w.verts;
        List<Vector2> uv = w.uvs;
        List<Color32> c = w.cols;
        Matrix4x4 m = w.toPanel;
        int n = src.Count;
        Vector2 low = new(float.PositiveInfinity), high = new(float.NegativeInfinity);
        for (int q = 0; q + 3 < n; q += 4)
        {
            Vector3 p0 = Vector3.Transform(src[q], m), p1 = Vector3.Transform(src[q + 1], m);
            Vector3 p2 = Vector3.Transform(src[q + 2], m), p3 = Vector3.Transform(src[q + 3], m);
            low = Vector2.Min(low, Vector2.Min(Vector2.Min(p0.AsVector2(), p1.AsVector2()), Vector2.Min(p2.AsVector2(), p3.AsVector2())));
            high = Vector2.Max(high, Vector2.Max(Vector2.Max(p0.AsVector2(), p1.AsVector2()), Vector2.Max(p2.AsVector2(), p3.AsVector2())));
            Vector2 t0 = At(uv, q), t1 = At(uv, q + 1), t2 = At(uv, q + 2), t3 = At(uv, q + 3);
            Color32 c0 = At(c, q), c1 = At(c, q + 1), c2 = At(c, q + 2), c3 = At(c, q + 3);
            bool axisAligned = p0.X == p1.X && p1.Y == p2.Y && p2.X == p3.X && p3.Y == p0.Y && p0.X < p3.X && p0.Y < p1.Y;
            if (soft.Active && axisAligned)
                AddSoftQuad(p0, p2, t0, t1, t2, t3, c0, c1, c2, c3, soft);
            else
                AddQuad(p0, p1, p2, p3, t0, t1, t2, t3, c0, c1, c2, c3);
        }
        return new Vector4(low, high.X, high.Y);
    }

    /// <summary>
    /// Cuts this batch's widgets against moved soft edges. A widget whose box stands, on each axis,
    /// well inside the unfaded middle or where the edges did not move (or wholly outside, before
    /// and after) gives the same pieces and keeps them; the others are cut again at the end of
    /// the batch. Pieces as many as before go over the old ones; from the first widget whose count
    /// changed, the kept ranges slide to their new places and the new pieces are put between them.
    /// </summary>
    internal void CutAgain(in SoftClip before, in SoftClip now)
    {
        int n = WidgetCount, tail = Call.Vertices.Count, from = -1;
        cuts.Clear();
        for (int k = 0; k < n; k++)
        {
            if (!refilled[k] && Keeps(bounds[k], before, now)) continue;
            refilled[k] = false;
            int at = Call.Vertices.Count;
            bounds[k] = AppendGeometry(members[k], now);
            int count = Call.Vertices.Count - at;
            cuts.Add(new Cut(k, at, count));
            if (from < 0 && count != counts[k]) from = k;
        }
        if (cuts.Count == 0) return;
        Span<Vector3> vertices = CollectionsMarshal.AsSpan(Call.Vertices);
        Span<Vector2> uvs = CollectionsMarshal.AsSpan(Call.Uvs);
        Span<Color32> colors = CollectionsMarshal.AsSpan(Call.Colors);
        int total = tail, spare = 0;
        for (int c = 0; c < cuts.Count; c++)
        {
            Cut cut = cuts[c];
            if (from < 0 || cut.Member < from)
            {
                Move(vertices, uvs, colors, cut.At, starts[cut.Member], cut.Count);
                continue;
            }
            // Waits in the spare arrays while the kept ranges slide.
            EnsureSpare(spare + cut.Count);
            vertices.Slice(cut.At, cut.Count).CopyTo(spareVertices.AsSpan(spare));
            uvs.Slice(cut.At, cut.Count).CopyTo(spareUvs.AsSpan(spare));
            colors.Slice(cut.At, cut.Count).CopyTo(spareColors.AsSpan(spare));
            cuts[c] = cut with { At = spare };
            spare += cut.Count;
        }
        if (from >= 0)
        {
            // A range that keeps its size moves by its start's shift, in runs of equal shift. Runs
            // moving left go first from the left, runs moving right from the right, so that no
            // range is overwritten before it moved.
            movedRuns.Clear();
            int write = starts[from], next = 0;
            while (cuts[next].Member < from) next++;
            for (int k = from; k < n; k++)
            {
                int count = counts[k];
                if (next < cuts.Count && cuts[next].Member == k) count = cuts[next++].Count;
                if (count == counts[k])
                {
                    int shift = write - starts[k];
                    if (movedRuns.Count > 0 && movedRuns[^1] is var last && last.Shift == shift && last.Source + last.Length == starts[k])
                        movedRuns[^1] = last with { Length = last.Length + count };
                    else
                        movedRuns.Add(new MovedRun(starts[k], shift, count));
                }
                starts[k] = write;
                counts[k] = count;
                write += count;
            }
            foreach (MovedRun r in movedRuns)
                if (r.Shift < 0) Move(vertices, uvs, colors, r.Source, r.Source + r.Shift, r.Length);
            for (int r = movedRuns.Count - 1; r >= 0; r--)
                if (movedRuns[r] is { Shift: > 0 } run) Move(vertices, uvs, colors, run.Source, run.Source + run.Shift, run.Length);
            foreach (Cut cut in cuts)
            {
                if (cut.Member < from) continue;
                int to = starts[cut.Member];
                spareVertices.AsSpan(cut.At, cut.Count).CopyTo(vertices.Slice(to, cut.Count));
                spareUvs.AsSpan(cut.At, cut.Count).CopyTo(uvs.Slice(to, cut.Count));
                spareColors.AsSpan(cut.At, cut.Count).CopyTo(colors.Slice(to, cut.Count));
            }
            total = write;
        }
        Call.Vertices.RemoveRange(total, Call.Vertices.Count - total);
        Call.Uvs.RemoveRange(total, Call.Uvs.Count - total);
        Call.Colors.RemoveRange(total, Call.Colors.Count - total);
        // Triangles are laid out per piece, the same six for every four vertices.
        int indices = total / 4 * 6;
        Call.Triangles.RemoveRange(indices, Call.Triangles.Count - indices);
    }

    readonly record struct Cut(int Member, int At, int Count);

    readonly List<Cut> cuts = [];

    static void Move(Span<Vector3> vertices, Span<Vector2> uvs, Span<Color32> colors, int source, int target, int count)
    {
        vertices.Slice(source, count).CopyTo(vertices.Slice(target, count));
        uvs.Slice(source, count).CopyTo(uvs.Slice(target, count));
        colors.Slice(source, count).CopyTo(colors.Slice(target, count));
    }

    readonly record struct MovedRun(int Source, int Shift, int Length);

    readonly List<MovedRun> movedRuns = [];
    Vector3[] spareVertices = [];
    Vector2[] spareUvs = [];
    Color32[] spareColors = [];

    void EnsureSpare(int count)
    {
        if (spareVertices.Length >= count) return;
        int size = Math.Max(count, spareVertices.Length * 2);
        Array.Resize(ref spareVertices, size);
        Array.Resize(ref spareUvs, size);
        Array.Resize(ref spareColors, size);
    }

    // Half a unit keeps the test clear of rounding at the edges, where a piece would be cut or faded.
    const float Clearance = 0.5f;

    static bool Keeps(Vector4 b, in SoftClip before, in SoftClip now)
    {
        bool outBefore = Outside(b, before), outNow = Outside(b, now);
        if (outBefore || outNow) return outBefore && outNow;
        return AxisKeeps(b.X, b.Z, before.XMin, before.XMax, before.SoftX, now.XMin, now.XMax, now.SoftX)
            && AxisKeeps(b.Y, b.W, before.YMin, before.YMax, before.SoftY, now.YMin, now.YMax, now.SoftY);
    }

    // On one axis a box gives the same cuts and fades when that axis's edges stayed, or when it
    // lies in the unfaded middle both times.
    static bool AxisKeeps(float low, float high, float min0, float max0, float soft0, float min1, float max1, float soft1) =>
        (min0 == min1 && max0 == max1 && soft0 == soft1)
        || (low > min0 + soft0 + Clearance && high < max0 - soft0 - Clearance && low > min1 + soft1 + Clearance && high < max1 - soft1 - Clearance);

    static bool Outside(Vector4 b, in SoftClip s) =>
        b.Z < s.XMin - Clearance || b.X > s.XMax + Clearance || b.W < s.YMin - Clearance || b.Y > s.YMax + Clearance;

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

    // The soft edge of a clip region fades alpha to zero over the softness at each side. An
    // axis-aligned quad is cut where the fade starts and ends, so that the fade is linear within
    // each piece and interpolates exactly between its vertices; pieces outside the region are dropped.
    void AddSoftQuad(Vector3 min, Vector3 max, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3,
        Color32 c0, Color32 c1, Color32 c2, Color32 c3, in SoftClip soft)
    {
        Span<float> xs = stackalloc float[6];
        Span<float> ys = stackalloc float[6];
        int nx = Cuts(min.X, max.X, soft.XMin, soft.XMin + soft.SoftX, soft.XMax - soft.SoftX, soft.XMax, xs);
        int ny = Cuts(min.Y, max.Y, soft.YMin, soft.YMin + soft.SoftY, soft.YMax - soft.SoftY, soft.YMax, ys);
        float w = max.X - min.X, h = max.Y - min.Y;
        Color k0 = c0, k1 = c1, k2 = c2, k3 = c3;
        // What each cut line shares between the pieces on either side of it: across, the texture
        // coordinates and colours at the bottom and top edges and the fade; up, the fraction and the fade.
        Span<Vector2> uvLow = stackalloc Vector2[6], uvHigh = stackalloc Vector2[6];
        Span<Color> colourLow = stackalloc Color[6], colourHigh = stackalloc Color[6];
        Span<float> fadeX = stackalloc float[6], up = stackalloc float[6], fadeY = stackalloc float[6];
        for (int i = 0; i < nx; i++)
        {
            float across = (xs[i] - min.X) / w;
            uvLow[i] = Vector2.Lerp(t0, t3, across);
            uvHigh[i] = Vector2.Lerp(t1, t2, across);
            colourLow[i] = Color.Lerp(k0, k3, across);
            colourHigh[i] = Color.Lerp(k1, k2, across);
            fadeX[i] = soft.FactorX(xs[i]);
        }
        for (int i = 0; i < ny; i++)
        {
            up[i] = (ys[i] - min.Y) / h;
            fadeY[i] = soft.FactorY(ys[i]);
        }
        for (int ix = 0; ix + 1 < nx; ix++)
        {
            float x0 = xs[ix], x1 = xs[ix + 1];
            if (x1 <= soft.XMin || x0 >= soft.XMax) continue;
            for (int iy = 0; iy + 1 < ny; iy++)
            {
                float y0 = ys[iy], y1 = ys[iy + 1];
                if (y1 <= soft.YMin || y0 >= soft.YMax) continue;
                int a = ix, b = ix + 1, c = iy, d = iy + 1;
                AddQuad(new Vector3(x0, y0, min.Z), new Vector3(x0, y1, min.Z), new Vector3(x1, y1, min.Z), new Vector3(x1, y0, min.Z),
                    Vector2.Lerp(uvLow[a], uvHigh[a], up[c]), Vector2.Lerp(uvLow[a], uvHigh[a], up[d]),
                    Vector2.Lerp(uvLow[b], uvHigh[b], up[d]), Vector2.Lerp(uvLow[b], uvHigh[b], up[c]),
                    Fade(colourLow[a], colourHigh[a], up[c], fadeX[a] * fadeY[c]), Fade(colourLow[a], colourHigh[a], up[d], fadeX[a] * fadeY[d]),
                    Fade(colourLow[b], colourHigh[b], up[d], fadeX[b] * fadeY[d]), Fade(colourLow[b], colourHigh[b], up[c], fadeX[b] * fadeY[c]));
            }
        }
    }

    static int Cuts(float from, float to, float a, float b, float c, float d, Span<float> into)
    {
        // Four values in order by five exchanges.
        Order(ref a, ref b);
        Order(ref c, ref d);
        Order(ref a, ref c);
        Order(ref b, ref d);
        Order(ref b, ref c);
        int n = 0;
        into[n++] = from;
        if (a > into[n - 1] && a < to) into[n++] = a;
        if (b > into[n - 1] && b < to) into[n++] = b;
        if (c > into[n - 1] && c < to) into[n++] = c;
        if (d > into[n - 1] && d < to) into[n++] = d;
        into[n++] = to;
        return n;
    }

    static void Order(ref float low, ref float high)
    {
        if (high < low) (low, high) = (high, low);
    }

    static Color32 Fade(in Color low, in Color high, float up, float factor)
    {
        Color c = Color.Lerp(low, high, up);
        c.A *= factor;
        return c;
    }

    public override string ToString() => $"{Call.Name}: {WidgetCount} widgets, queue {RenderQueue}";
}

/// <summary>The region and softness a soft-clipping panel fades its geometry with, in panel space.</summary>
internal readonly struct SoftClip
{
    public SoftClip(Rect region, Vector2 softness)
    {
        XMin = region.XMin;
        XMax = region.XMax;
        YMin = region.YMin;
        YMax = region.YMax;
        SoftX = Math.Min(Math.Max(softness.X, 0), region.Width / 2);
        SoftY = Math.Min(Math.Max(softness.Y, 0), region.Height / 2);
        Active = SoftX > 0 || SoftY > 0;
    }

    public readonly float XMin, XMax, YMin, YMax, SoftX, SoftY;
    public readonly bool Active;

    /// <summary>The fade at <paramref name="x"/> across: 0 at the region's side, 1 from the softness inwards.</summary>
    public float FactorX(float x) => SoftX > 0 ? Math.Clamp(Math.Min(x - XMin, XMax - x) / SoftX, 0f, 1f) : 1f;

    public float FactorY(float y) => SoftY > 0 ? Math.Clamp(Math.Min(y - YMin, YMax - y) / SoftY, 0f, 1f) : 1f;
}
