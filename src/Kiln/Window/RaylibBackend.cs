/*
 * Turns draw lists into GL calls on an open window's GL context. BeginFrame clears the screen
 * target, Execute takes one list through Begin, Clear, a Draw per item and End, and EndFrame frees
 * GPU copies whose engine object is gone. The depth, blend, cull and scissor fields mirror GL's
 * state so that the Set methods skip repeated calls. They are valid only inside one Execute: Begin
 * resets them, and End puts GL back for the window library's own drawing without updating them.
 */
using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlTexture = Raylib_cs.Texture2D;

namespace Kiln;

/// <summary>
/// Draws the draw lists on the GPU through the window library's GL layer: each item's vertices go
/// into one streamed vertex buffer and are drawn with a GLSL program at the item's object-to-clip
/// matrix, into the design-sized screen target or a camera's render texture, each with a depth
/// buffer. Meshes of opaque queues test and write depth, transparent meshes test it only, and the
/// widget toolkit's 2D draw calls draw in list order without it. Textures are uploaded on first use
/// and again when their version changes. GPU textures keep Kiln's row order (row 0 at the bottom),
/// so texture coordinates pass through unchanged.
/// </summary>
internal sealed class RaylibBackend : IRenderBackend, IDisposable
{
    readonly RenderSystem system;
    /// <summary>
    /// The version is that of the pixels last uploaded; TextureId compares it with the texture's
    /// own to find stale copies.
    /// </summary>
    readonly Dictionary<Texture2D, (RlTexture Gpu, int Version)> textures = [];
    readonly Dictionary<RenderTexture, RenderTexture2D> targets = [];
    readonly VertexStream stream = new();
    readonly ProgramCache programs = new();
    readonly GpuProgram defaultProgram;
    readonly int defaultTexture;
    readonly int defaultColor;
    RenderTexture2D screen;
    RlTexture white;
    /// <summary>
    /// Unset equals no mode that Draw asks for, so the first SetDepth of a list always reaches GL.
    /// A null blend does the same for SetBlend.
    /// </summary>
    DepthMode depthMode = DepthMode.Unset;
    BlendMode? blend;
    CullMode cull;
    /// <summary>
    /// Taken from the list's camera in Execute and read by SetCull for each item of that list.
    /// </summary>
    bool invertCulling;
    Rect? scissor;

    enum DepthMode { Unset, Off, TestAndWrite, TestOnly, WriteOnly }

    public RaylibBackend(RenderSystem system)
    {
        this.system = system;
        screen = Raylib.LoadRenderTexture(system.ScreenWidth, system.ScreenHeight);
        Color32[] px = [Color32.White];
        // One white pixel stands in wherever there is no usable texture: the shader multiplies by
        // the sample, so white leaves vertex colour and tint unchanged.
        white = Upload(px, 1, 1);
        uint id = GlNative.LoadProgram(ProgramSources.DefaultVertex, ProgramSources.DefaultFragment);
        // This program is what a failed shader variant falls back to, and nothing stands behind
        // it, so its own failure ends construction.
        if (id == 0) throw new InvalidOperationException("The built-in GLSL program did not compile on this GL driver.");
        defaultProgram = new GpuProgram(id);
        defaultTexture = defaultProgram.Location("_MainTex");
        defaultColor = defaultProgram.Location("_Color");
    }

    /// <summary>The design-sized picture the cameras without a target draw into.</summary>
    public RenderTexture2D Screen => screen;

    /// <summary>GL draw calls issued since start-up, for benchmarks and tests.</summary>
    public long DrawCount { get; private set; }

    /// <summary>Shader property values uploaded since start-up (only changed values are).</summary>
    public long UniformUploads { get; private set; }

    /// <summary>Packaged shader variants compiled since start-up.</summary>
    public int CompiledPrograms => programs.Compiled;

    public void BeginFrame()
    {
        // The design size can change between frames. The old target is freed here, so users must
        // read Screen again rather than keep a copy of its value.
        if (screen.Texture.Width != system.ScreenWidth || screen.Texture.Height != system.ScreenHeight)
        {
            Raylib.UnloadRenderTexture(screen);
            screen = Raylib.LoadRenderTexture(system.ScreenWidth, system.ScreenHeight);
        }
        stream.NewFrame();
        // Flushes what the library has batched before the framebuffer changes, or those draws
        // would land in the screen target.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(screen.Id);
        Rlgl.Viewport(0, 0, screen.Texture.Width, screen.Texture.Height);
        // GL's clear obeys the depth mask; with writes left off, last frame's depth would survive
        // and hide new meshes.
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableFramebuffer();
    }

    public void Execute(DrawList list)
    {
        // A list without a render texture draws into the shared screen target, so several cameras
        // can add to one picture.
        RenderTexture2D target = list.Target is { } rt ? TargetOf(rt) : screen;
        Begin(target, list.PixelRect);
        invertCulling = list.Camera?.InvertCulling ?? false;
        Clear(list, target);
        IReadOnlyList<DrawItem> items = list.Items;
        // Items are drawn in the order given and nothing is sorted here; blended and depthless
        // items depend on that order.
        for (int i = 0; i < items.Count; i++) Draw(list, items[i]);
        End();
        list.Target?.MarkDrawn();
    }

    void Begin(RenderTexture2D target, Rect view)
    {
        // Whatever the window library batched so far belongs to the previous target.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport((int)view.X, (int)view.Y, (int)MathF.Round(view.Width), (int)MathF.Round(view.Height));
        Rlgl.DisableBackfaceCulling();
        // Culling and scissor were just switched off, so their fields record a known state. Blend
        // and depth are not set here, so their fields are marked unknown instead.
        cull = CullMode.Off;
        blend = null;
        depthMode = DepthMode.Unset;
        scissor = null;
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Leaves the defaults that the library's own drawing counts on: no depth test, depth writes
    /// on, texture unit 0 active, alpha blending, and a viewport over the whole window.
    /// </summary>
    void End()
    {
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RlBlend.Alpha);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    static void Clear(DrawList list, RenderTexture2D target)
    {
        if (list.ClearFlags == CameraClearFlags.Nothing) return;
        Rect view = list.PixelRect;
        // A clear ignores the viewport but obeys the scissor. A view 400 wide in a target 800 wide
        // is therefore partial and needs the scissor, or the clear would wipe the other half too.
        bool partial = view.X > 0 || view.Y > 0 || view.Width < target.Texture.Width || view.Height < target.Texture.Height;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)view.X, (int)view.Y, (int)MathF.Round(view.Width), (int)MathF.Round(view.Height));
        }
        // An earlier list may have ended with depth writes off, which would turn the depth clear
        // into a no-op.
        Rlgl.EnableDepthMask();
        if (list.ClearFlags == CameraClearFlags.Depth)
        {
            // The clear call covers colour and depth together, so masking the colour channels is
            // what keeps the picture while depth is reset.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            Color32 bg = list.BackgroundColor;
            Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
            Rlgl.ClearScreenBuffers();
        }
        if (partial) Rlgl.DisableScissorTest();
    }

    void Draw(DrawList list, in DrawItem item)
    {
        var geometry = new DrawGeometry(item);
        // Only whole triangles are drawn: 7 indices give 6, and fewer than 3 give 0, which skips
        // the item before any state changes.
        int count = geometry.IndexCount - geometry.IndexCount % 3;
        if (count == 0) return;
        // With row vectors the left matrix applies first, so a vertex goes to world space and then
        // to clip space.
        Matrix4x4 toClip = item.LocalToWorld * list.ViewProjection;
        // A null variant means the built-in program. The pass is then null as well, and every
        // setting below takes its default.
        ProgramVariant? variant = item.Shader is { } shader ? programs.Variant(shader, item.Material, item.Pass) : null;
        ShaderPass? pass = variant?.Shader.Passes[item.Pass];
        bool opaque = item.RenderQueue <= RenderQueues.GeometryLast;
        // Widget draw calls and blits layer by list order, so they ignore the pass's depth and
        // cull settings; its blend mode still counts.
        bool flat = item.DrawCall is not null || list.IsBlit;
        if (flat) SetDepth(DepthMode.Off);
        else
        {
            // The pass decides when there is one. Otherwise everything tests depth and only opaque
            // queues write it, so a transparent mesh hides behind solid ones without blocking what
            // is drawn after it.
            bool write = pass?.DepthWrite ?? opaque, test = pass?.DepthTest ?? true;
            SetDepth(test ? write ? DepthMode.TestAndWrite : DepthMode.TestOnly : write ? DepthMode.WriteOnly : DepthMode.Off);
        }
        // Without a pass, a blit replaces the target's pixels and anything else blends over them.
        SetBlend(pass?.Blend ?? (list.IsBlit ? BlendMode.Off : BlendMode.Alpha));
        SetCull(flat ? CullMode.Off : pass?.Cull ?? CullMode.Off);
        SetScissor(item.DrawCall is { Clipping: true } call ? ClipPixels(call.ClipRect, toClip, list.PixelRect) : null);

        GpuProgram program = variant?.Program ?? defaultProgram;
        // Uniforms go to the program in use, so it must be enabled before any of the setters
        // below.
        Rlgl.EnableShader(program.Id);
        GpuProgram.SetMatrix(program.ModelViewProjection, toClip);
        GpuProgram.SetMatrix(program.Model, item.LocalToWorld);
        GpuProgram.SetMatrix(program.View, list.WorldToCamera);
        if (variant is null)
        {
            GpuProgram.SetVector(defaultColor, (Vector4)item.Tint);
            SetSoftClip(program, item.DrawCall);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(TextureId(item.MainTexture));
            GpuProgram.SetInt(defaultTexture, 0);
        }
        else
        {
            // Uploads is a running total of the variant, so the difference around Apply is what
            // this draw added.
            long before = variant.Uniforms.Uploads;
            variant.Uniforms.Apply(item.Material, item.PropertyBlock, variant);
            UniformUploads += variant.Uniforms.Uploads - before;
            // A widget program of the package fades its panel's soft edges when it declares the fade's uniforms.
            if (item.DrawCall is not null)
                SetSoftClip(program, item.DrawCall);
            BindTextures(variant, item);
        }

        // The same count must go to Rent, Fill and Draw: Fill writes each rented vertex before the
        // stream draws them.
        Span<GpuVertex> vertices = stream.Rent(count);
        Fill(geometry, count, vertices);
        stream.Draw(count);
        DrawCount++;
    }

    static void SetSoftClip(GpuProgram program, DrawCall? call)
    {
        // A program without the softness uniform cannot fade, so there is nothing to set.
        if (program.Softness < 0) return;
        Vector2 softness = call is { Clipping: true } ? call.ClipSoftness : Vector2.Zero;
        if (softness != Vector2.Zero)
        {
            Rect r = call!.ClipRect;
            GpuProgram.SetVector(program.SoftRect, new Vector4(r.XMin, r.YMin, r.XMax, r.YMax));
        }
        // Zero is sent too, because a program keeps its uniforms between draws and would otherwise
        // fade this item with the last one's softness. The rectangle may stay stale: in the
        // built-in program zero softness makes the fade factor 1 whatever the rectangle.
        GpuProgram.SetVector2(program.Softness, softness);
    }

    static readonly int mainTexId = Shader.PropertyToID("_MainTex");

    void BindTextures(ProgramVariant variant, in DrawItem item)
    {
        foreach ((ShaderProperty property, int unit) in variant.Textures)
        {
            // A widget draw call's own texture wins over the material's, but only for the main
            // texture; other properties resolve from the material and property block.
            Texture? t = property.Id == mainTexId && item.DrawCall?.Texture is { } drawn
                ? drawn
                : UniformState.ResolveTexture(property, item.Material, item.PropertyBlock);
            t ??= property.DefaultTexture == "black" ? Texture2D.BlackTexture : Texture2D.WhiteTexture;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(TextureId(t));
        }
        // Leaves unit 0 active, as End and the built-in path do, so that later binds do not land
        // on the last unit used here.
        Rlgl.ActiveTextureSlot(0);
    }

    void SetBlend(BlendMode mode)
    {
        if (mode == blend) return;
        blend = mode;
        if (mode == BlendMode.Off)
        {
            Rlgl.DisableColorBlend();
            return;
        }
        Rlgl.EnableColorBlend();
        // Alpha accumulates coverage (one plus what remains), as the CPU rasteriser does.
        (int src, int dst) = mode switch
        {
            BlendMode.Additive => (GlNative.SrcAlpha, GlNative.One),
            BlendMode.Premultiplied => (GlNative.One, GlNative.OneMinusSrcAlpha),
            BlendMode.Multiply => (GlNative.DstColor, GlNative.Zero),
            _ => (GlNative.SrcAlpha, GlNative.OneMinusSrcAlpha),
        };
        // The factors are only stored by this call and take effect with the blend mode set next,
        // so the order matters. For alpha, 0.5 drawn over 0.5 gives 0.5 + 0.5 * 0.5 = 0.75.
        Rlgl.SetBlendFactorsSeparate(src, dst, GlNative.One, GlNative.OneMinusSrcAlpha, GlNative.FuncAdd, GlNative.FuncAdd);
        Rlgl.SetBlendMode(RlBlend.CustomSeparate);
    }

    // The engine's front faces wind clockwise on screen, GL's counter-clockwise: culling the engine's
    // back faces culls GL's front ones. A mirror render flips the winding once more.
    void SetCull(CullMode mode)
    {
        // The swap comes before the comparison, so the field holds the mode in force after
        // mirroring. Off has no opposite and stays as it is.
        if (invertCulling && mode != CullMode.Off) mode = mode == CullMode.Back ? CullMode.Front : CullMode.Back;
        if (mode == cull) return;
        cull = mode;
        if (mode == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mode == CullMode.Back ? GlNative.CullFront : GlNative.CullBack);
    }

    /// <summary>
    /// Expands indexed geometry into a plain vertex run, as the stream is drawn without an index
    /// buffer. A quad of 4 vertices and 6 indices fills 6 entries, two of its vertices appearing
    /// twice.
    /// </summary>
    static void Fill(in DrawGeometry geometry, int count, Span<GpuVertex> vertices)
    {
        for (int i = 0; i < count; i++)
        {
            int v = geometry.Index(i);
            ref GpuVertex g = ref vertices[i];
            g.Position = geometry.Vertex(v);
            g.Normal = geometry.Normal(v);
            g.Uv = geometry.Uv(v);
            g.Color = geometry.Color32(v);
        }
    }

    void SetDepth(DepthMode mode)
    {
        if (mode == depthMode) return;
        depthMode = mode;
        // GL writes depth only while the test is on; "write only" tests with a function that always passes is not
        // available through the window library, so it tests as well.
        if (mode == DepthMode.Off) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        // Off also stops depth writes, which is why Clear and End turn the mask on again
        // themselves.
        if (mode is DepthMode.TestAndWrite or DepthMode.WriteOnly) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    void SetScissor(Rect? area)
    {
        if (area == scissor) return;
        scissor = area;
        if (area is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    // The clip rectangle (in the draw call's own x/y plane) in whole pixels of the target, inside the viewport.
    static Rect ClipPixels(Rect clip, Matrix4x4 toClip, Rect view)
    {
        // The transform may flip an axis, so either corner can come out lower; the minimum and
        // maximum below put them in order before clamping to the view.
        Vector2 a = ToPixel(new Vector3(clip.XMin, clip.YMin, 0), toClip, view);
        Vector2 b = ToPixel(new Vector3(clip.XMax, clip.YMax, 0), toClip, view);
        float x0 = MathF.Max(view.XMin, MathF.Min(a.X, b.X)), y0 = MathF.Max(view.YMin, MathF.Min(a.Y, b.Y));
        float x1 = MathF.Min(view.XMax, MathF.Max(a.X, b.X)), y1 = MathF.Min(view.YMax, MathF.Max(a.Y, b.Y));
        // Rounds outwards so that partly covered pixels stay: 10.3 to 20.2 becomes start 10 and
        // width 21 - 10 = 11. A clip wholly outside the view would get a negative size; it is held
        // at 0, and nothing is drawn.
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        return new Rect(ix, iy, Math.Max(0, (int)MathF.Ceiling(x1) - ix), Math.Max(0, (int)MathF.Ceiling(y1) - iy));
    }

    static Vector2 ToPixel(Vector3 local, Matrix4x4 toClip, Rect view)
    {
        Vector4 c = Vector4.Transform(new Vector4(local, 1), toClip);
        // Avoids a division by zero for a point in the camera's plane.
        float w = c.W == 0 ? 1e-6f : c.W;
        // Maps -1..1 onto the view: at x = 0.5, a view starting at 100 and 400 wide gives 100 +
        // 0.75 * 400 = 400.
        return new Vector2(view.X + (c.X / w + 1f) / 2f * view.Width, view.Y + (c.Y / w + 1f) / 2f * view.Height);
    }

    public void EndFrame()
    {
        // Pending library draws may still use a texture that is about to be freed, so they are
        // flushed first.
        Rlgl.DrawRenderBatchActive();
        ReleaseDestroyed();
    }

    /// <summary>
    /// Copies a rectangle counted from the bottom left, row by row, so the destination needs width
    /// * height entries. Pixels outside the target come out as default. The whole target is read
    /// back whatever the rectangle's size, so many small reads cost far more than one large one.
    /// </summary>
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
            // The cast below needs four bytes a pixel in Color32's order, so any other format is
            // converted first.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Copied into a managed array because the finally block frees the image's memory.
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
                    // At an unchanged size the pixels are replaced in place and the GPU id stays;
                    // a new size needs a new texture, so the old one is freed and the code falls
                    // through to a fresh upload.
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
            // Null, a destroyed texture and any other kind of texture all draw as white.
            default:
                return white.Id;
        }
    }

    /// <summary>
    /// The array needs width * height pixels. It is pinned only for the call, which copies it to
    /// the GPU, and the image is not unloaded because its memory belongs to the managed array.
    /// </summary>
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
            // A target is reused while its size matches. After a resize it is replaced, and its
            // former contents are lost.
            if (gpu.Texture.Width == rt.Width && gpu.Texture.Height == rt.Height) return gpu;
            Raylib.UnloadRenderTexture(gpu);
        }
        gpu = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(gpu.Texture, rt.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        targets[rt] = gpu;
        return gpu;
    }

    /// <summary>
    /// The dictionaries hold their keys strongly, so without this pass a destroyed texture would
    /// keep its GPU memory and its managed object until Dispose. The lists are created only when
    /// something is gone, so a usual frame allocates none.
    /// </summary>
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

    /// <summary>
    /// Must run while the GL context still exists, so before the window closes, and once only, as
    /// the built-in program, white texture and screen are freed without a check.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, entry) in textures) Raylib.UnloadTexture(entry.Gpu);
        textures.Clear();
        foreach (var (_, rt) in targets) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
        stream.Dispose();
        programs.Dispose();
        defaultProgram.Dispose();
        Raylib.UnloadTexture(white);
        Raylib.UnloadRenderTexture(screen);
    }
}
