using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>How a sprite or texture covers its widget's rectangle.</summary>
public enum SpriteType
{
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>The image (inside its borders) repeats at its pixel size.</summary>
    Tiled,
    /// <summary>Only a part (the fill amount) along the fill direction is drawn.</summary>
    Filled,
}

/// <summary>Mirroring of a sprite's image.</summary>
public enum Flip
{
    Nothing,
    Horizontally,
    Vertically,
    Both,
}

/// <summary>How a filled sprite fills: along an axis, or swept around a corner, an edge's middle or the centre.</summary>
public enum FillDirection
{
    Horizontal,
    Vertical,
    /// <summary>A quarter turn around the bottom left corner, from the top edge clockwise.</summary>
    Radial90,
    /// <summary>A half turn around the middle of the bottom edge, from the left clockwise.</summary>
    Radial180,
    /// <summary>A full turn around the centre, from the top clockwise.</summary>
    Radial360,
}

/// <summary>
/// The geometry of the sprite types. Rectangles are (left, bottom, right, top); texture rectangles
/// are (u0, v0, u1, v1) and may run backwards, which is how flips are drawn.
/// </summary>
public static class SpriteFill
{
    public static void Quad(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 v, Vector4 uv, Color32 c)
    {
        verts.Add(new Vector3(v.X, v.Y, 0));
        verts.Add(new Vector3(v.X, v.W, 0));
        verts.Add(new Vector3(v.Z, v.W, 0));
        verts.Add(new Vector3(v.Z, v.Y, 0));
        uvs.Add(new Vector2(uv.X, uv.Y));
        uvs.Add(new Vector2(uv.X, uv.W));
        uvs.Add(new Vector2(uv.Z, uv.W));
        uvs.Add(new Vector2(uv.Z, uv.Y));
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
        cols.Add(c);
    }

    /// <summary>Applies a flip to a texture rectangle.</summary>
    public static Vector4 Flipped(Vector4 uv, Flip flip)
    {
        if (flip is Flip.Horizontally or Flip.Both) uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W);
        if (flip is Flip.Vertically or Flip.Both) uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        return uv;
    }

    /// <summary>
    /// Nine quads: <paramref name="border"/> (left, bottom, right, top) in UI units, <paramref name="inner"/>
    /// the texture rectangle inside the borders. Borders wider than the rectangle shrink to fit.
    /// </summary>
    public static void Sliced(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols,
        Vector4 v, Vector4 border, Vector4 outer, Vector4 inner, bool fillCenter, Color32 c)
    {
        float w = v.Z - v.X, h = v.W - v.Y;
        float l = border.X, b = border.Y, r = border.Z, t = border.W;
        if (l + r > w && l + r > 0) { float k = w / (l + r); l *= k; r *= k; }
        if (b + t > h && b + t > 0) { float k = h / (b + t); b *= k; t *= k; }
        Span<float> xs = [v.X, v.X + l, v.Z - r, v.Z];
        Span<float> ys = [v.Y, v.Y + b, v.W - t, v.W];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int ix = 0; ix < 3; ix++)
        {
            if (xs[ix] == xs[ix + 1]) continue;
            for (int iy = 0; iy < 3; iy++)
            {
                if (ys[iy] == ys[iy + 1]) continue;
                if (!fillCenter && ix == 1 && iy == 1) continue;
                Quad(verts, uvs, cols, new Vector4(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]),
                    new Vector4(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), c);
            }
        }
    }

    /// <summary>Repeats the texture rectangle at <paramref name="tile"/> size from the bottom left; the last row and column are cut.</summary>
    public static void Tiled(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 v, Vector4 uv, Vector2 tile, Color32 c)
    {
        if (tile.X < 1f || tile.Y < 1f) return;
        for (float y0 = v.Y; y0 < v.W - 0.001f; y0 += tile.Y)
        {
            float y1 = MathF.Min(y0 + tile.Y, v.W);
            float fy = (y1 - y0) / tile.Y;
            for (float x0 = v.X; x0 < v.Z - 0.001f; x0 += tile.X)
            {
                float x1 = MathF.Min(x0 + tile.X, v.Z);
                float fx = (x1 - x0) / tile.X;
                Quad(verts, uvs, cols, new Vector4(x0, y0, x1, y1),
                    new Vector4(uv.X, uv.Y, uv.X + (uv.Z - uv.X) * fx, uv.Y + (uv.W - uv.Y) * fy), c);
            }
        }
    }

    /// <summary>The part <paramref name="amount"/> (0..1) of the rectangle along a direction, from the left or bottom (from the right or top when inverted).</summary>
    public static void Filled(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 v, Vector4 uv,
        FillDirection direction, float amount, bool invert, Color32 c)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0.001f) return;
        if (direction >= FillDirection.Radial90)
        {
            Radial(verts, uvs, cols, v, uv, direction, amount, invert, c);
            return;
        }
        if (direction == FillDirection.Horizontal)
        {
            float span = (v.Z - v.X) * amount, uspan = (uv.Z - uv.X) * amount;
            if (invert) { v.X = v.Z - span; uv.X = uv.Z - uspan; }
            else { v.Z = v.X + span; uv.Z = uv.X + uspan; }
        }
        else
        {
            float span = (v.W - v.Y) * amount, vspan = (uv.W - uv.Y) * amount;
            if (invert) { v.Y = v.W - span; uv.Y = uv.W - vspan; }
            else { v.W = v.Y + span; uv.W = uv.Y + vspan; }
        }
        Quad(verts, uvs, cols, v, uv, c);
    }

    // Each sector is a quarter turn from its start point A past its corner K to its end point B
    // around its centre C; C, A, K, B are a parallelogram, so positions and texture coordinates
    // follow from the same two weights.
    static void Radial(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 v, Vector4 uv,
        FillDirection direction, float amount, bool invert, Color32 c)
    {
        Vector2 bl = new(0, 0), tl = new(0, 1), tr = new(1, 1), br = new(1, 0);
        Vector2 left = new(0, 0.5f), top = new(0.5f, 1), right = new(1, 0.5f), bottom = new(0.5f, 0), centre = new(0.5f, 0.5f);
        Span<(Vector2 C, Vector2 A, Vector2 B)> sectors = stackalloc (Vector2, Vector2, Vector2)[4];
        int count;
        switch (direction)
        {
            case FillDirection.Radial90:
                sectors[0] = (bl, tl, br);
                count = 1;
                break;
            case FillDirection.Radial180:
                sectors[0] = (bottom, bl, top);
                sectors[1] = (bottom, top, br);
                count = 2;
                break;
            default:
                sectors[0] = (centre, top, right);
                sectors[1] = (centre, right, bottom);
                sectors[2] = (centre, bottom, left);
                sectors[3] = (centre, left, top);
                count = 4;
                break;
        }
        for (int i = 0; i < count; i++)
        {
            // Inverted fills run the other way round: sectors in reverse, each swept from its end.
            var (C, A, B) = invert ? (sectors[count - 1 - i].C, sectors[count - 1 - i].B, sectors[count - 1 - i].A) : sectors[i];
            float f = Math.Clamp(amount * count - i, 0f, 1f);
            if (f <= 0) break;
            float angle = f * MathF.PI / 2;
            float a, b;
            bool pastCorner = angle > MathF.PI / 4;
            if (!pastCorner) { a = 1; b = MathF.Tan(angle); }
            else { b = 1; a = angle >= MathF.PI / 2 - 1e-6f ? 0 : 1f / MathF.Tan(angle); }
            Vector2 K = A + B - C;
            Vector2 P = C + a * (A - C) + b * (B - C);
            Vector2 third = pastCorner ? K : P;
            Corner(verts, uvs, cols, v, uv, C, c);
            Corner(verts, uvs, cols, v, uv, A, c);
            Corner(verts, uvs, cols, v, uv, third, c);
            Corner(verts, uvs, cols, v, uv, P, c);
        }
    }

    static void Corner(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector4 v, Vector4 uv, Vector2 at, Color32 c)
    {
        verts.Add(new Vector3(v.X + (v.Z - v.X) * at.X, v.Y + (v.W - v.Y) * at.Y, 0));
        uvs.Add(new Vector2(uv.X + (uv.Z - uv.X) * at.X, uv.Y + (uv.W - uv.Y) * at.Y));
        cols.Add(c);
    }
}
