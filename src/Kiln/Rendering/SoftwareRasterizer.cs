/*
 * Renders a DrawList into a Color32 array on the CPU, without running shaders. Draw clears the
 * view if asked, then hands the items in list order to DrawItem, which narrows the clip rectangle
 * and projects each triangle to pixels. Fill tests pixel centres against the triangle,
 * interpolates and samples, then either overwrites the pixel or mixes it in through Blend. There
 * is no depth test, so later items cover earlier ones.
 */
using System.Numerics;

namespace Kiln;

/// <summary>
/// Draws a draw list into CPU pixels: textured, coloured triangles with alpha blending and
/// nearest sampling. Slow but exact enough for tests to find what was drawn where.
/// </summary>
internal static class SoftwareRasterizer
{
    /// <summary>
    /// Pixels are stored row by row, with (x, y) at y * width + x, so the array needs at least
    /// width * height entries.
    /// </summary>
    public static void Draw(DrawList list, Color32[] pixels, int width, int height)
    {
        Rect view = list.PixelRect;
        if (list.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            Color32 bg = list.BackgroundColor;
            int x0 = Math.Max(0, (int)view.XMin), x1 = Math.Min(width, (int)MathF.Ceiling(view.XMax));
            int y0 = Math.Max(0, (int)view.YMin), y1 = Math.Min(height, (int)MathF.Ceiling(view.YMax));
            // The x1 > x0 test keeps the span length from going negative: a view starting at x =
            // 10 on a target 8 wide gives x0 = 10 and x1 = 8.
            for (int y = y0; y < y1 && x1 > x0; y++) pixels.AsSpan(y * width + x0, x1 - x0).Fill(bg);
        }
        foreach (DrawItem item in list.Items)
            DrawItem(list, item, pixels, width, height);
    }

    // A copy replaces what is there (shaders are not run here, so a copy through a material copies too).
    static bool Copies(DrawList list, in DrawItem item) => list.IsBlit;

    static void DrawItem(DrawList list, in DrawItem item, Color32[] pixels, int width, int height)
    {
        // Vectors are rows here, so the product applies left to right: local to world, then world
        // to clip space.
        Matrix4x4 toClip = item.LocalToWorld * list.ViewProjection;
        Rect view = list.PixelRect;
        Texture? texture = item.MainTexture;
        Color tint = item.Tint;
        Rect clip = new(view.X, view.Y, view.Width, view.Height);
        SoftEdges soft = default;
        if (item.DrawCall is { Clipping: true } call)
        {
            // ClipRect lies in the draw call's own space, hence toClip; the "_Area" cut below is
            // in world space and uses ViewProjection alone.
            clip = Cut(clip, call.ClipRect, toClip, view);
            soft = new SoftEdges(call.ClipRect, call.ClipSoftness);
        }
        // Shaders are not run here, but the particle shader's world-space "_Area" cut is kept.
        if (item.Shader?.Name == ParticleShader.Name && item.Material is { } m && m.HasProperty(areaId) && m.GetVector(areaId) is var area
            && area != Vector4.Zero)
            clip = Cut(clip, Rect.MinMax(area.X, area.Y, area.Z, area.W), list.ViewProjection, view);
        var geometry = new DrawGeometry(item);
        Span<Vector2> p = stackalloc Vector2[3];
        Span<Vector2> uv = stackalloc Vector2[3];
        Span<Vector4> col = stackalloc Vector4[3];
        Span<Vector2> local = stackalloc Vector2[3];
        // Leftover indices that do not complete a triangle are ignored: with 7 indices, t takes
        // the values 0 and 3.
        for (int t = 0; t + 2 < geometry.IndexCount; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = geometry.Index(t + k);
                Vector3 at = geometry.Vertex(v);
                p[k] = ToPixel(at, toClip, view);
                local[k] = new Vector2(at.X, at.Y);
                uv[k] = geometry.Uv(v);
                col[k] = (Vector4)(geometry.Color(v) * tint);
            }
            Fill(p, uv, col, local, soft, texture, clip, pixels, width, height, Copies(list, item));
        }
    }

    static readonly int areaId = Shader.PropertyToID("_Area");

    /// <summary>
    /// Projects two opposite corners at z = 0 and intersects their box with the clip so far. Min
    /// and max are taken after projection because a transform may flip an axis and swap the
    /// corners.
    /// </summary>
    static Rect Cut(Rect clip, Rect area, Matrix4x4 toClip, Rect view)
    {
        Vector2 a = ToPixel(new Vector3(area.XMin, area.YMin, 0), toClip, view);
        Vector2 b = ToPixel(new Vector3(area.XMax, area.YMax, 0), toClip, view);
        return Rect.MinMax(Math.Max(clip.XMin, MathF.Min(a.X, b.X)), Math.Max(clip.YMin, MathF.Min(a.Y, b.Y)),
            Math.Min(clip.XMax, MathF.Max(a.X, b.X)), Math.Min(clip.YMax, MathF.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// Maps clip coordinates from -1..1 onto the view: with w = 1 and a view 200 wide at x = 0, a
    /// clip x of 0.5 lands at pixel 150. A w of zero is replaced by a tiny value to avoid dividing
    /// by it.
    /// </summary>
    static Vector2 ToPixel(Vector3 local, Matrix4x4 toClip, Rect view)
    {
        Vector4 c = Vector4.Transform(new Vector4(local, 1), toClip);
        float w = c.W == 0 ? 1e-6f : c.W;
        return new Vector2(view.X + (c.X / w + 1f) / 2f * view.Width, view.Y + (c.Y / w + 1f) / 2f * view.Height);
    }

    // A soft-clipped draw call's fade, worked out per pixel from the point of its own space under it.
    readonly record struct SoftEdges(Rect Clip, Vector2 Softness)
    {
        /// <summary>
        /// False for the default value, so items without soft clipping skip the fade.
        /// </summary>
        public bool Active => Softness.X > 0 || Softness.Y > 0;
    }

    static void Fill(Span<Vector2> p, Span<Vector2> uv, Span<Vector4> col, Span<Vector2> local, in SoftEdges soft, Texture? texture, Rect clip,
        Color32[] pixels, int width, int height, bool copy)
    {
        // Twice the signed area. Dividing the edge values by it makes the weights of inside points
        // positive for either winding, so both faces are drawn. For (0,0), (4,0), (0,4) it is 16,
        // and the centre (0.5, 0.5) gets the weights 0.75, 0.125 and 0.125. Degenerate triangles
        // stop here, before that division.
        float area = Edge(p[0], p[1], p[2]);
        if (MathF.Abs(area) < 1e-9f) return;
        // The loops cover the overlap of the triangle's bounding box, the clip rectangle and the
        // target, which also keeps the pixel index within range.
        int x0 = Math.Max((int)MathF.Floor(MathF.Min(p[0].X, MathF.Min(p[1].X, p[2].X))), Math.Max(0, (int)clip.XMin));
        int x1 = Math.Min((int)MathF.Ceiling(MathF.Max(p[0].X, MathF.Max(p[1].X, p[2].X))), Math.Min(width, (int)MathF.Ceiling(clip.XMax)));
        int y0 = Math.Max((int)MathF.Floor(MathF.Min(p[0].Y, MathF.Min(p[1].Y, p[2].Y))), Math.Max(0, (int)clip.YMin));
        int y1 = Math.Min((int)MathF.Ceiling(MathF.Max(p[0].Y, MathF.Max(p[1].Y, p[2].Y))), Math.Min(height, (int)MathF.Ceiling(clip.YMax)));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(p[1], p[2], c) / area, w1 = Edge(p[2], p[0], c) / area, w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                Vector2 t = uv[0] * w0 + uv[1] * w1 + uv[2] * w2;
                Vector4 colour = (col[0] * w0 + col[1] * w1 + col[2] * w2) * Sample(texture, t);
                if (soft.Active)
                {
                    Vector2 l = local[0] * w0 + local[1] * w1 + local[2] * w2;
                    // The fade scales alpha only; a copy therefore stores it in the pixel's alpha
                    // instead of mixing by it.
                    colour.W *= DrawCall.SoftFade(soft.Clip, soft.Softness, l.X, l.Y);
                }
                if (copy) pixels[y * width + x] = (Color)colour;
                else Blend(ref pixels[y * width + x], colour);
            }
    }

    static float Edge(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// A null texture, or a render texture without CPU pixels, samples as white, which leaves the
    /// interpolated colour unchanged. For render textures the index is clamped: u = 1 on a width of
    /// 64 gives 64 and becomes 63.
    /// </summary>
    static Vector4 Sample(Texture? texture, Vector2 uv)
    {
        switch (texture)
        {
            case Texture2D t2:
                return (Vector4)(Color)t2.GetPixel32((int)MathF.Floor(uv.X * t2.Width), (int)MathF.Floor(uv.Y * t2.Height));
            case RenderTexture rt when rt.CpuPixels is { } px:
                int x = Math.Clamp((int)(uv.X * rt.Width), 0, rt.Width - 1), y = Math.Clamp((int)(uv.Y * rt.Height), 0, rt.Height - 1);
                return (Vector4)(Color)px[y * rt.Width + x];
            default:
                return Vector4.One;
        }
    }

    /// <summary>
    /// Mixes source over destination by the source's alpha, whatever BlendMode the pass has. Alpha
    /// accumulates: 0.5 over 0.5 gives 0.5 + 0.5 * 0.5 = 0.75.
    /// </summary>
    static void Blend(ref Color32 dst, Vector4 src)
    {
        float a = Math.Clamp(src.W, 0, 1);
        if (a <= 0) return;
        Color d = dst;
        var result = new Color(
            src.X * a + d.R * (1 - a), src.Y * a + d.G * (1 - a), src.Z * a + d.B * (1 - a), a + d.A * (1 - a));
        dst = result;
    }
}
