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
        WidgetCount = 0;
        DepthStart = DepthEnd = depth;
    }

    internal void Append(Widget w, in SoftClip soft)
    {
        WidgetCount++;
        DepthEnd = w.depth;
        w.vertexStart = Call.Vertices.Count;
        AppendGeometry(w, soft);
        w.vertexCount = Call.Vertices.Count - w.vertexStart;
    }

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
        int quads = src.Count / 4 * 4;
        if (quads != w.vertexCount) return false;
        Span<Vector3> vertices = CollectionsMarshal.AsSpan(Call.Vertices).Slice(w.vertexStart, quads);
        Span<Vector2> uvs = CollectionsMarshal.AsSpan(Call.Uvs).Slice(w.vertexStart, quads);
        Span<Color32> colors = CollectionsMarshal.AsSpan(Call.Colors).Slice(w.vertexStart, quads);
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
        int end = Call.Vertices.Count, triangles = Call.Triangles.Count;
        AppendGeometry(w, soft);
        int count = Call.Vertices.Count - end;
        bool same = count == w.vertexCount;
        if (same)
        {
            CollectionsMarshal.AsSpan(Call.Vertices).Slice(end, count).CopyTo(CollectionsMarshal.AsSpan(Call.Vertices).Slice(w.vertexStart, count));
            CollectionsMarshal.AsSpan(Call.Uvs).Slice(end, count).CopyTo(CollectionsMarshal.AsSpan(Call.Uvs).Slice(w.vertexStart, count));
            CollectionsMarshal.AsSpan(Call.Colors).Slice(end, count).CopyTo(CollectionsMarshal.AsSpan(Call.Colors).Slice(w.vertexStart, count));
        }
        Call.Vertices.RemoveRange(end, count);
        Call.Uvs.RemoveRange(end, count);
        Call.Colors.RemoveRange(end, count);
        Call.Triangles.RemoveRange(triangles, Call.Triangles.Count - triangles);
        return same;
    }

    void AppendGeometry(Widget w, in SoftClip soft)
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
        w.panelBounds = new Vector4(low, high.X, high.Y);
    }

    /// <summary>
    /// Cuts this batch's widgets (those of <paramref name="widgets"/>[first..end) that it holds)
    /// against moved soft edges. A widget well inside the unfaded middle, or wholly outside, both
    /// before and after, gives the same pieces and keeps them; the others are cut again at the
    /// end of the batch. When every one of those gives as many pieces as before they are copied
    /// over their ranges; otherwise the batch is laid out again from the old ranges and the new pieces.
    /// </summary>
    internal void CutAgain(List<Widget?> widgets, int first, int end, in SoftClip before, in SoftClip now)
    {
        int tail = Call.Vertices.Count;
        int from = int.MaxValue, recut = 0;
        for (int i = first; i < end; i++)
        {
            if (widgets[i] is not { } w || !ReferenceEquals(w.drawCall, this)) continue;
            if (!w.refilled && Keeps(w.panelBounds, before, now)) continue;
            int at = Call.Vertices.Count;
            AppendGeometry(w, now);
            // Until the batch is laid out, the new pieces wait at the end.
            w.cutStart = at;
            w.cutCount = Call.Vertices.Count - at;
            if (w.cutCount != w.vertexCount && from == int.MaxValue) from = w.vertexStart;
            recut++;
        }
        if (recut == 0) return;
        Span<Vector3> vertices = CollectionsMarshal.AsSpan(Call.Vertices);
        Span<Vector2> uvs = CollectionsMarshal.AsSpan(Call.Uvs);
        Span<Color32> colors = CollectionsMarshal.AsSpan(Call.Colors);
        // Before the first change of size, new pieces go over the old ones; from there on the cut
        // pieces wait in the spare arrays while the kept ranges slide into their new places.
        int spare = 0;
        for (int i = first; i < end; i++)
        {
            if (widgets[i] is not { } w || !ReferenceEquals(w.drawCall, this) || w.cutStart < 0) continue;
            if (w.vertexStart < from)
            {
                Move(vertices, uvs, colors, w.cutStart, w.vertexStart, w.cutCount);
                w.cutStart = -1;
                continue;
            }
            EnsureSpare(spare + w.cutCount);
            vertices.Slice(w.cutStart, w.cutCount).CopyTo(spareVertices.AsSpan(spare));
            uvs.Slice(w.cutStart, w.cutCount).CopyTo(spareUvs.AsSpan(spare));
            colors.Slice(w.cutStart, w.cutCount).CopyTo(spareColors.AsSpan(spare));
            w.cutStart = spare;
            spare += w.cutCount;
        }
        int total = tail;
        if (from != int.MaxValue)
        {
            // New starts; a kept range (or one cut to as many pieces) moves by its start's shift,
            // in runs of equal shift. Runs moving left go first from the left, runs moving right
            // from the right, so that no range is overwritten before it moved.
            movedRuns.Clear();
            int write = from;
            for (int i = first; i < end; i++)
            {
                if (widgets[i] is not { } w || !ReferenceEquals(w.drawCall, this) || w.vertexStart < from) continue;
                int count = w.cutStart >= 0 ? w.cutCount : w.vertexCount;
                if (count == w.vertexCount)
                {
                    int shift = write - w.vertexStart;
                    if (movedRuns.Count > 0 && movedRuns[^1] is var last && last.Shift == shift && last.Source + last.Length == w.vertexStart)
                        movedRuns[^1] = last with { Length = last.Length + count };
                    else
                        movedRuns.Add(new MovedRun(w.vertexStart, shift, count));
                }
                w.vertexStart = write;
                w.vertexCount = count;
                write += count;
            }
            foreach (MovedRun r in movedRuns)
                if (r.Shift < 0) Move(vertices, uvs, colors, r.Source, r.Source + r.Shift, r.Length);
            for (int k = movedRuns.Count - 1; k >= 0; k--)
                if (movedRuns[k] is { Shift: > 0 } r) Move(vertices, uvs, colors, r.Source, r.Source + r.Shift, r.Length);
            total = write;
        }
        for (int i = first; i < end; i++)
        {
            if (widgets[i] is not { } w || !ReferenceEquals(w.drawCall, this) || w.cutStart < 0) continue;
            spareVertices.AsSpan(w.cutStart, w.cutCount).CopyTo(vertices.Slice(w.vertexStart, w.cutCount));
            spareUvs.AsSpan(w.cutStart, w.cutCount).CopyTo(uvs.Slice(w.vertexStart, w.cutCount));
            spareColors.AsSpan(w.cutStart, w.cutCount).CopyTo(colors.Slice(w.vertexStart, w.cutCount));
            w.cutStart = -1;
        }
        Call.Vertices.RemoveRange(total, Call.Vertices.Count - total);
        Call.Uvs.RemoveRange(total, Call.Uvs.Count - total);
        Call.Colors.RemoveRange(total, Call.Colors.Count - total);
        // Triangles are laid out per piece, the same six for every four vertices.
        int indices = total / 4 * 6;
        Call.Triangles.RemoveRange(indices, Call.Triangles.Count - indices);
    }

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

    static bool Keeps(Vector4 b, in SoftClip before, in SoftClip now) =>
        (Inside(b, before) && Inside(b, now)) || (Outside(b, before) && Outside(b, now));

    static bool Inside(Vector4 b, in SoftClip s) =>
        b.X > s.XMin + s.SoftX + Clearance && b.Z < s.XMax - s.SoftX - Clearance
        && b.Y > s.YMin + s.SoftY + Clearance && b.W < s.YMax - s.SoftY - Clearance;

    static bool Outside(Vector4 b, in SoftClip s) =>
        b.Z < s.XMin - Clearance || b.X > s.XMax + Clearance || b.W < s.YMin - Clearance || b.Y > s.YMax + Clearance;

    static Vector2 At(List<Vector2> l, int i) => i < l.Count ? l[i] : Vector2.Zero;

    static Color32 At(List<Color32> l, int i) => i < l.Count ? l[i] : Color32.White;

    void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3,
        Color32 c0, Color32 c1, Color32 c2, Color32 c3)
    {
        int v = Call.Vertices.Count;
        Call.Vertices.Add(p0); Call.Vertices.Add(p1); Call.Vertices.Add(p2); Call.Vertices.Add(p3);
        Call.Uvs.Add(t0); Call.Uvs.Add(t1); Call.Uvs.Add(t2); Call.Uvs.Add(t3);
        Call.Colors.Add(c0); Call.Colors.Add(c1); Call.Colors.Add(c2); Call.Colors.Add(c3);
        Call.Triangles.Add(v);
        Call.Triangles.Add(v + 1);
        Call.Triangles.Add(v + 2);
        Call.Triangles.Add(v + 2);
        Call.Triangles.Add(v + 3);
        Call.Triangles.Add(v);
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
        for (int ix = 0; ix + 1 < nx; ix++)
        {
            float x0 = xs[ix], x1 = xs[ix + 1];
            if (x1 <= soft.XMin || x0 >= soft.XMax) continue;
            for (int iy = 0; iy + 1 < ny; iy++)
            {
                float y0 = ys[iy], y1 = ys[iy + 1];
                if (y1 <= soft.YMin || y0 >= soft.YMax) continue;
                float s0 = (x0 - min.X) / w, s1 = (x1 - min.X) / w, r0 = (y0 - min.Y) / h, r1 = (y1 - min.Y) / h;
                AddQuad(new Vector3(x0, y0, min.Z), new Vector3(x0, y1, min.Z), new Vector3(x1, y1, min.Z), new Vector3(x1, y0, min.Z),
                    Bilinear(t0, t1, t2, t3, s0, r0), Bilinear(t0, t1, t2, t3, s0, r1), Bilinear(t0, t1, t2, t3, s1, r1), Bilinear(t0, t1, t2, t3, s1, r0),
                    Fade(c0, c1, c2, c3, s0, r0, soft.Factor(x0, y0)), Fade(c0, c1, c2, c3, s0, r1, soft.Factor(x0, y1)),
                    Fade(c0, c1, c2, c3, s1, r1, soft.Factor(x1, y1)), Fade(c0, c1, c2, c3, s1, r0, soft.Factor(x1, y0)));
            }
        }
    }

    static int Cuts(float from, float to, float a, float b, float c, float d, Span<float> into)
    {
        int n = 0;
        into[n++] = from;
        Span<float> inner = [a, b, c, d];
        inner.Sort();
        foreach (float x in inner)
            if (x > into[n - 1] && x < to) into[n++] = x;
        into[n++] = to;
        return n;
    }

    // Corners: bottom left 0, top left 1, top right 2, bottom right 3; s across, r up.
    static Vector2 Bilinear(Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, float s, float r) =>
        Vector2.Lerp(Vector2.Lerp(t0, t3, s), Vector2.Lerp(t1, t2, s), r);

    static Color32 Fade(Color32 c0, Color32 c1, Color32 c2, Color32 c3, float s, float r, float factor)
    {
        Color bottom = Color.Lerp(c0, c3, s), top = Color.Lerp(c1, c2, s);
        Color c = Color.Lerp(bottom, top, r);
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

    public float Factor(float x, float y)
    {
        float f = 1f;
        if (SoftX > 0) f *= Math.Clamp(Math.Min(x - XMin, XMax - x) / SoftX, 0f, 1f);
        if (SoftY > 0) f *= Math.Clamp(Math.Min(y - YMin, YMax - y) / SoftY, 0f, 1f);
        return f;
    }
}
