namespace Kiln;

/// <summary>
/// The headless backend: keeps a copy of every draw list of the last frame for tests, and (unless
/// <see cref="Rasterize"/> is off) draws them with a small CPU rasteriser when something reads the
/// pixels back, so that read-backs of the screen and of render textures show the frame while
/// frames nobody reads cost no drawing.
/// </summary>
public sealed class RecordingBackend : IRenderBackend
{
    // Copies are recycled two frames later, so recording costs no allocation in the steady state.
    readonly Stack<DrawList> spare = new();
    // Screen lists recorded but not drawn yet, in the order they were executed.
    readonly List<DrawList> undrawn = [];
    List<DrawList> current = [];
    List<DrawList> last = [];
    Color32[] screen = [];
    int screenWidth;
    int screenHeight;
    bool drawsRenderTextures;

    // Bounds what a screen that is never cleared keeps waiting.
    const int MaxUndrawn = 64;

    public RecordingBackend(RenderSystem system) => System = system;

    public RenderSystem System { get; }

    /// <summary>Whether the lists are drawn into CPU pixels for read-backs at all.</summary>
    public bool Rasterize { get; set; } = true;

    /// <summary>
    /// Copies of the draw lists of the last finished frame, one per camera in draw order (manual
    /// renders included); they stay valid until the frame after next.
    /// </summary>
    public IReadOnlyList<DrawList> LastFrame => last;

    /// <summary>Frames finished since start-up.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Screen lists waiting for a read-back to be drawn (none once the pixels were read).</summary>
    public int UndrawnListCount => undrawn.Count;

    public void BeginFrame() { }

    public void Execute(DrawList list)
    {
        current.Add(Copy(list));
        if (!Rasterize) return;
        // Render textures are sampled by later lists and read by scripts at any time, so once
        // one is drawn into, every list is drawn when it comes, in order.
        if (list.Target is not null) drawsRenderTextures = true;
        if (drawsRenderTextures)
        {
            DrawUndrawn();
            Draw(list);
            return;
        }
        // A list that clears the whole screen hides every list before it; other lists draw over
        // what is there, so the lists since the last whole clear are kept and drawn in order on a
        // read-back. Geometry is read when drawn, which is the frame's own until the next frame's
        // updates; a screen that is never cleared has no defined contents between frames anyway.
        if (ClearsWholeScreen(list)) Recycle(undrawn);
        else if (undrawn.Count >= MaxUndrawn) DrawUndrawn();
        undrawn.Add(Copy(list));
    }

    public void EndFrame()
    {
        Recycle(last);
        (last, current) = (current, last);
        FrameCount++;
    }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> destination)
    {
        DrawUndrawn();
        (Color32[] pixels, int w, int h) = Surface(source);
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                int sx = x + col, sy = y + row;
                destination[row * width + col] = sx >= 0 && sx < w && sy >= 0 && sy < h ? pixels[sy * w + sx] : default;
            }
    }

    void DrawUndrawn()
    {
        // Lists made for another screen size went into a buffer that the resize replaced.
        foreach (DrawList list in undrawn)
            if (list.TargetWidth == System.ScreenWidth && list.TargetHeight == System.ScreenHeight) Draw(list);
        Recycle(undrawn);
    }

    void Draw(DrawList list)
    {
        (Color32[] pixels, int w, int h) = Surface(list.Target);
        SoftwareRasterizer.Draw(list, pixels, w, h);
        list.Target?.MarkDrawn();
    }

    bool ClearsWholeScreen(DrawList list) =>
        list.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
        && list.PixelRect.XMin <= 0 && list.PixelRect.YMin <= 0
        && list.PixelRect.XMax >= System.ScreenWidth && list.PixelRect.YMax >= System.ScreenHeight;

    DrawList Copy(DrawList list)
    {
        DrawList copy = spare.Count > 0 ? spare.Pop() : new DrawList();
        copy.CopyFrom(list);
        return copy;
    }

    void Recycle(List<DrawList> lists)
    {
        foreach (DrawList old in lists) spare.Push(old);
        lists.Clear();
    }

    (Color32[] Pixels, int Width, int Height) Surface(RenderTexture? target)
    {
        if (target is not null)
        {
            if (target.CpuPixels is null || target.CpuPixels.Length != target.Width * target.Height)
                target.CpuPixels = new Color32[target.Width * target.Height];
            return (target.CpuPixels, target.Width, target.Height);
        }
        if (screenWidth != System.ScreenWidth || screenHeight != System.ScreenHeight)
        {
            screenWidth = System.ScreenWidth;
            screenHeight = System.ScreenHeight;
            screen = new Color32[screenWidth * screenHeight];
        }
        return (screen, screenWidth, screenHeight);
    }
}
