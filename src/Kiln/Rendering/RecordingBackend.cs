namespace Kiln;

/// <summary>
/// The headless backend: keeps a copy of every draw list of the last frame for tests, and (unless
/// <see cref="Rasterize"/> is off) draws them with a small CPU rasteriser when something reads the
/// pixels back, so that read-backs of the screen and of render textures show the frame while
/// frames nobody reads cost no drawing.
/// </summary>
/// <remarks>
/// Lists wait in the order they were executed, render textures and screen alike, and a read-back
/// draws them all in that order, so every target ends as if each list had been drawn when it came.
/// A list whose picture is wholly drawn over before anything reads it is dropped: a target cleared
/// or copied over whole forgets what the lists before it drew, unless a list in between sampled it.
/// Geometry is read when drawn, and the next frame's updates may change it, so a list waits past
/// the end of its frame only when the next frame will most likely hide it: its target was drawn
/// over whole in this frame and the one before, or is a temporary texture back in the pool (whose
/// lists wait until its next user draws over it, or a read-back). The others are drawn as the
/// frame ends.
/// </remarks>
public sealed class RecordingBackend : IRenderBackend
{
    // Copies are recycled two frames later, so recording costs no allocation in the steady state.
    readonly Stack<DrawList> spare = new();
    readonly Stack<List<RenderTexture>> spareReads = new();
    // What waits to be drawn, in the order it was executed.
    readonly List<Pending> undrawn = [];
    // Targets (null: the screen) whose earlier contents nothing waiting can still show; reused by Prune.
    readonly List<RenderTexture?> hidden = [];
    List<DrawList> current = [];
    List<DrawList> last = [];
    Color32[] screen = [];
    int screenWidth;
    int screenHeight;
    // The frames in which the screen was last drawn over whole, and the time before that.
    int screenCovered = -1, screenCoveredBefore = -1;

    // Bounds what waits when targets are never drawn over whole.
    const int MaxUndrawn = 64;

    public RecordingBackend(RenderSystem system) => System = system;

    public RenderSystem System { get; }

    /// <summary>Whether the lists are drawn into CPU pixels for read-backs at all.</summary>
    public bool Rasterize { get; set; } = true;

    /// <summary>Draws every list when it comes instead of on a read-back; the pixels read back are the same.</summary>
    public bool DrawsAtOnce { get; set; }

    /// <summary>
    /// Copies of the draw lists of the last finished frame, one per camera in draw order (manual
    /// renders included); they stay valid until the frame after next.
    /// </summary>
    public IReadOnlyList<DrawList> LastFrame => last;

    /// <summary>Frames finished since start-up.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Lists waiting for a read-back to be drawn (none once the pixels were read).</summary>
    public int UndrawnListCount
    {
        get
        {
            int n = 0;
            foreach (Pending p in undrawn) if (p.List is not null) n++;
            return n;
        }
    }

    public void BeginFrame() { }

    public void Execute(DrawList list)
    {
        current.Add(Copy(list));
        if (!Rasterize) return;
        list.Target?.MarkDrawn();
        if (DrawsAtOnce)
        {
            DrawUndrawn();
            Draw(list);
            return;
        }
        List<RenderTexture> reads = spareReads.Count > 0 ? spareReads.Pop() : [];
        foreach (DrawItem item in list.Items)
            if (item.MainTexture is RenderTexture rt && !reads.Contains(rt))
            {
                reads.Add(rt);
                rt.Recorder = this;
            }
        if (list.Target is { } target) target.Recorder = this;
        bool whole = CoversWholeTarget(list);
        if (whole) Covered(list.Target);
        undrawn.Add(new Pending(Copy(list), null, reads, whole, FrameCount));
        if (whole) Prune();
        if (undrawn.Count >= MaxUndrawn)
        {
            Prune();
            if (undrawn.Count >= MaxUndrawn) DrawUndrawn();
        }
    }

    public void EndFrame()
    {
        if (undrawn.Count > 0) Settle();
        Recycle(last);
        (last, current) = (current, last);
        FrameCount++;
    }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Span<Color32> destination)
    {
        DrawUndrawn();
        (Color32[] pixels, int w, int h) = source is null ? Screen(System.ScreenWidth, System.ScreenHeight) : Surface(source);
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                int sx = x + col, sy = y + row;
                destination[row * width + col] = sx >= 0 && sx < w && sy >= 0 && sy < h ? pixels[sy * w + sx] : default;
            }
    }

    /// <summary>
    /// Called when <paramref name="texture"/> frees its contents: lists still waiting must see them
    /// as they were before the release, and later ones as freed.
    /// </summary>
    internal void Released(RenderTexture texture)
    {
        foreach (Pending p in undrawn)
            if (p.List?.Target == texture || p.Reads?.Contains(texture) == true)
            {
                undrawn.Add(new Pending(null, texture, null, true, FrameCount));
                Prune();
                return;
            }
        texture.CpuPixels = null;
    }

    // Walks back from the newest list: a list drawing into a target that later lists wholly draw
    // over, with nothing sampling it in between, shows nowhere and is dropped.
    void Prune()
    {
        hidden.Clear();
        int kept = undrawn.Count;
        for (int i = undrawn.Count - 1; i >= 0; i--)
        {
            Pending p = undrawn[i];
            RenderTexture? target = p.Released ?? p.List!.Target;
            if (hidden.Contains(target))
            {
                Drop(p);
                continue;
            }
            if (p.Whole) hidden.Add(target);
            if (p.Reads is { } reads)
                foreach (RenderTexture read in reads) hidden.Remove(read);
            undrawn[--kept] = p;
        }
        undrawn.RemoveRange(0, kept);
    }

    // Draws, before the next frame's updates can change their geometry, the lists the next frame
    // will probably not hide, and every list before them.
    void Settle()
    {
        Prune();
        int draw = 0;
        for (int i = 0; i < undrawn.Count; i++)
        {
            Pending p = undrawn[i];
            if (p.List is not null && !LikelyHidden(p)) draw = i + 1;
        }
        DrawUndrawn(draw);
    }

    void Covered(RenderTexture? target)
    {
        if (target is null)
        {
            if (screenCovered != FrameCount) (screenCoveredBefore, screenCovered) = (screenCovered, FrameCount);
        }
        else if (target.CoveredIn != FrameCount) (target.CoveredBefore, target.CoveredIn) = (target.CoveredIn, FrameCount);
    }

    // A temporary texture given back to the pool is drawn afresh by its next user; another target
    // most likely is when it was drawn over whole in this frame and the one before.
    bool LikelyHidden(Pending p) => p.List!.Target is { IsTemporary: true, InPool: true }
        || p.Frame == FrameCount && (p.List.Target is { } target
            ? target.CoveredIn == FrameCount && target.CoveredBefore == FrameCount - 1
            : screenCovered == FrameCount && screenCoveredBefore == FrameCount - 1);

    void DrawUndrawn() => DrawUndrawn(undrawn.Count);

    void DrawUndrawn(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Pending p = undrawn[i];
            if (p.Released is { } released) released.CpuPixels = null;
            else Draw(p.List!);
            Drop(p);
        }
        undrawn.RemoveRange(0, count);
    }

    void Draw(DrawList list)
    {
        (Color32[] pixels, int w, int h) = list.Target is { } target ? Surface(target) : Screen(list.TargetWidth, list.TargetHeight);
        SoftwareRasterizer.Draw(list, pixels, w, h);
    }

    // A clear of the whole viewport over the whole target, or a copy over it (which replaces every pixel).
    static bool CoversWholeTarget(DrawList list) =>
        list.IsBlit ? list.Items.Count > 0
        : list.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
            && list.PixelRect.XMin <= 0 && list.PixelRect.YMin <= 0
            && list.PixelRect.XMax >= list.TargetWidth && list.PixelRect.YMax >= list.TargetHeight;

    DrawList Copy(DrawList list)
    {
        DrawList copy = spare.Count > 0 ? spare.Pop() : new DrawList();
        copy.CopyFrom(list);
        return copy;
    }

    void Drop(Pending p)
    {
        if (p.List is not null) spare.Push(p.List);
        if (p.Reads is not null)
        {
            p.Reads.Clear();
            spareReads.Push(p.Reads);
        }
    }

    void Recycle(List<DrawList> lists)
    {
        foreach (DrawList old in lists) spare.Push(old);
        lists.Clear();
    }

    static (Color32[] Pixels, int Width, int Height) Surface(RenderTexture target)
    {
        if (target.CpuPixels is null || target.CpuPixels.Length != target.Width * target.Height)
            target.CpuPixels = new Color32[target.Width * target.Height];
        return (target.CpuPixels, target.Width, target.Height);
    }

    // A screen of another size is a new, empty buffer, as a resized window's is.
    (Color32[] Pixels, int Width, int Height) Screen(int width, int height)
    {
        if (screenWidth != width || screenHeight != height)
        {
            screenWidth = width;
            screenHeight = height;
            screen = new Color32[width * height];
        }
        return (screen, screenWidth, screenHeight);
    }

    // A list to draw, or the moment a render texture's contents were freed.
    readonly record struct Pending(DrawList? List, RenderTexture? Released, List<RenderTexture>? Reads, bool Whole, int Frame);
}
