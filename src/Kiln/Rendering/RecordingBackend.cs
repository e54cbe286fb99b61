namespace Kiln;

/// <summary>
/// The headless backend: keeps a copy of every draw list of the last frame for tests, and (unless
/// <see cref="Rasterize"/> is off) draws them with a small CPU rasteriser, so that read-backs of the
/// screen and of render textures show the frame.
/// </summary>
public sealed class RecordingBackend : IRenderBackend
{
    // Copies are recycled two frames later, so recording costs no allocation in the steady state.
    readonly Stack<DrawList> spare = new();
    List<DrawList> current = [];
    List<DrawList> last = [];
    Color32[] screen = [];
    int screenWidth;
    int screenHeight;

    public RecordingBackend(RenderSystem system) => System = system;

    public RenderSystem System { get; }

    /// <summary>Whether the lists are also drawn into CPU pixels.</summary>
    public bool Rasterize { get; set; } = true;

    /// <summary>
    /// Copies of the draw lists of the last finished frame, one per camera in draw order (manual
    /// renders included); they stay valid until the frame after next.
    /// </summary>
    public IReadOnlyList<DrawList> LastFrame => last;

    /// <summary>Frames finished since start-up.</summary>
    public int FrameCount { get; private set; }

    public void BeginFrame() { }

    public void Execute(DrawList list)
    {
        DrawList copy = spare.Count > 0 ? spare.Pop() : new DrawList();
        copy.CopyFrom(list);
        current.Add(copy);
        if (!Rasterize) return;
        (Color32[] pixels, int w, int h) = Surface(list.Target);
        SoftwareRasterizer.Draw(list, pixels, w, h);
        list.Target?.MarkDrawn();
    }

    public void EndFrame()
    {
        foreach (DrawList old in last) spare.Push(old);
        last.Clear();
        (last, current) = (current, last);
        FrameCount++;
    }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> destination)
    {
        (Color32[] pixels, int w, int h) = Surface(source);
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                int sx = x + col, sy = y + row;
                destination[row * width + col] = sx >= 0 && sx < w && sy >= 0 && sy < h ? pixels[sy * w + sx] : default;
            }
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
