using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Kiln;

/// <summary>
/// Draws the draw lists on the GPU through Raylib: every item as textured, coloured 2D triangles
/// (projected on the CPU), into the design-sized screen target or a camera's render texture.
/// Textures are uploaded on first use and again when their version changes. GPU textures keep
/// Kiln's row order (row 0 at the bottom), so texture coordinates pass through unchanged.
/// </summary>
internal sealed class RaylibBackend : IRenderBackend, IDisposable
{
    const int TrianglesPerBatch = 1024;

    readonly RenderSystem system;
    readonly Dictionary<Texture2D, (RlTexture Gpu, int Version)> textures = [];
    readonly Dictionary<RenderTexture, RenderTexture2D> targets = [];
    RenderTexture2D screen;
    RlTexture white;

    public RaylibBackend(RenderSystem system)
    {
        this.system = system;
        screen = Raylib.LoadRenderTexture(system.ScreenWidth, system.ScreenHeight);
        Color32[] px = [Color32.White];
        white = Upload(px, 1, 1);
    }

    /// <summary>The design-sized picture the cameras without a target draw into.</summary>
    public RenderTexture2D Screen => screen;

    public void BeginFrame()
    {
        if (screen.Texture.Width != system.ScreenWidth || screen.Texture.Height != system.ScreenHeight)
        {
            Raylib.UnloadRenderTexture(screen);
            screen = Raylib.LoadRenderTexture(system.ScreenWidth, system.ScreenHeight);
        }
        Raylib.BeginTextureMode(screen);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Raylib.EndTextureMode();
    }

    public void Execute(DrawList list)
    {
        RenderTexture2D target = list.Target is { } rt ? TargetOf(rt) : screen;
        int targetHeight = target.Texture.Height;
        Raylib.BeginTextureMode(target);
        Rlgl.DisableBackfaceCulling();
        Rect view = list.PixelRect;
        if (list.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            Color32 bg = list.BackgroundColor;
            var c = new RlColor(bg.R, bg.G, bg.B, bg.A);
            if (view.X <= 0 && view.Y <= 0 && view.Width >= target.Texture.Width && view.Height >= target.Texture.Height)
                Raylib.ClearBackground(c);
            else
                Raylib.DrawRectangle((int)view.X, (int)(targetHeight - view.YMax), (int)view.Width, (int)view.Height, c);
        }
        foreach (DrawItem item in list.Items) Draw(list, item, targetHeight);
        Raylib.EndTextureMode();
        list.Target?.MarkDrawn();
    }

    void Draw(DrawList list, in DrawItem item, int targetHeight)
    {
        Matrix4x4 toClip = item.LocalToWorld * list.ViewProjection;
        Rect view = list.PixelRect;
        uint textureId = TextureId(item.MainTexture);
        Color tint = item.Tint;
        bool scissor = false;
        if (item.DrawCall is { Clipping: true } call)
        {
            Vector2 a = ToPixel(new Vector3(call.ClipRect.XMin, call.ClipRect.YMin, 0), toClip, view, targetHeight);
            Vector2 b = ToPixel(new Vector3(call.ClipRect.XMax, call.ClipRect.YMax, 0), toClip, view, targetHeight);
            int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X)), y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
            Raylib.BeginScissorMode(x0, y0, (int)MathF.Ceiling(MathF.Abs(b.X - a.X)), (int)MathF.Ceiling(MathF.Abs(b.Y - a.Y)));
            scissor = true;
        }
        var geometry = new DrawGeometry(item);
        int count = geometry.IndexCount;
        for (int start = 0; start + 2 < count; start += TrianglesPerBatch * 3)
        {
            int end = Math.Min(count - count % 3, start + TrianglesPerBatch * 3);
            Rlgl.CheckRenderBatchLimit(end - start);
            // A texture change opens a new batch entry that may keep a stale draw mode, and a mode
            // change resets the entry's texture: setting the texture on both sides of Begin covers both.
            Rlgl.SetTexture(textureId);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (int i = start; i < end; i++)
            {
                int v = geometry.Index(i);
                Color32 c = geometry.Color(v) * tint;
                Vector2 uv = geometry.Uv(v);
                Vector2 p = ToPixel(geometry.Vertex(v), toClip, view, targetHeight);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (scissor) Raylib.EndScissorMode();
    }

    // Clip space to the target's pixels, top-left origin as the window library draws.
    static Vector2 ToPixel(Vector3 local, Matrix4x4 toClip, Rect view, int targetHeight)
    {
        Vector4 c = Vector4.Transform(new Vector4(local, 1), toClip);
        float w = c.W == 0 ? 1e-6f : c.W;
        float x = view.X + (c.X / w + 1f) / 2f * view.Width;
        float y = view.Y + (c.Y / w + 1f) / 2f * view.Height;
        return new Vector2(x, targetHeight - y);
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        ReleaseDestroyed();
    }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> destination)
    {
        Rlgl.DrawRenderBatchActive();
        RenderTexture2D target = source is null ? screen : TargetOf(source);
        Color32[] all = ReadAll(target, out int w, out int h);
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                int sx = x + col, sy = y + row;
                destination[row * width + col] = sx >= 0 && sx < w && sy >= 0 && sy < h ? all[sy * w + sx] : default;
            }
    }

    /// <summary>The whole screen target as a texture, upright.</summary>
    public Texture2D CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        Color32[] all = ReadAll(screen, out int w, out int h);
        var t = new Texture2D(w, h) { Name = "Screenshot" };
        t.SetPixels32(all);
        t.Apply();
        return t;
    }

    // A render target's memory has row 0 at the bottom of the picture, which is Kiln's own order.
    static unsafe Color32[] ReadAll(RenderTexture2D target, out int width, out int height)
    {
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            width = image.Width;
            height = image.Height;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<Color32>(image.Data, width * height).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t2 when !t2.IsDestroyed:
                if (textures.TryGetValue(t2, out var entry))
                {
                    if (entry.Version == t2.Version) return entry.Gpu.Id;
                    if (entry.Gpu.Width == t2.Width && entry.Gpu.Height == t2.Height)
                    {
                        Raylib.UpdateTexture(entry.Gpu, (ReadOnlySpan<Color32>)t2.RawPixels);
                        textures[t2] = (entry.Gpu, t2.Version);
                        return entry.Gpu.Id;
                    }
                    Raylib.UnloadTexture(entry.Gpu);
                }
                RlTexture gpu = Upload(t2.RawPixels.ToArray(), t2.Width, t2.Height);
                Raylib.SetTextureFilter(gpu, t2.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(gpu, t2.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
                textures[t2] = (gpu, t2.Version);
                return gpu.Id;
            case RenderTexture rt when !rt.IsDestroyed:
                return TargetOf(rt).Texture.Id;
            default:
                return white.Id;
        }
    }

    static unsafe RlTexture Upload(Color32[] pixels, int width, int height)
    {
        fixed (Color32* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    RenderTexture2D TargetOf(RenderTexture rt)
    {
        rt.Create();
        if (targets.TryGetValue(rt, out RenderTexture2D gpu))
        {
            if (gpu.Texture.Width == rt.Width && gpu.Texture.Height == rt.Height) return gpu;
            Raylib.UnloadRenderTexture(gpu);
        }
        gpu = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        targets[rt] = gpu;
        return gpu;
    }

    void ReleaseDestroyed()
    {
        List<Texture2D>? gone = null;
        foreach (var (t, entry) in textures)
            if (t.IsDestroyed) (gone ??= []).Add(t);
        if (gone is not null)
            foreach (Texture2D t in gone)
            {
                Raylib.UnloadTexture(textures[t].Gpu);
                textures.Remove(t);
            }
        List<RenderTexture>? goneTargets = null;
        foreach (var (rt, _) in targets)
            if (rt.IsDestroyed || !rt.IsCreated) (goneTargets ??= []).Add(rt);
        if (goneTargets is not null)
            foreach (RenderTexture rt in goneTargets)
            {
                Raylib.UnloadRenderTexture(targets[rt]);
                targets.Remove(rt);
            }
    }

    public void Dispose()
    {
        foreach (var (_, entry) in textures) Raylib.UnloadTexture(entry.Gpu);
        textures.Clear();
        foreach (var (_, rt) in targets) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
        Raylib.UnloadTexture(white);
        Raylib.UnloadRenderTexture(screen);
    }
}
