namespace Kiln;

/// <summary>
/// A texture cameras can draw into and the CPU can read back (<see cref="Texture2D.ReadPixels"/>
/// while it is <see cref="Active"/>). Temporary ones come from a pool keyed by size and depth.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) : base("", width, height)
    {
        Depth = depth;
        Format = format;
    }

    /// <summary>The colour format asked for; the GPU path stores 8 bits per channel whatever the format.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>Bits of the depth buffer asked for (0, 16 or 24); the GPU path gives every target a depth buffer.</summary>
    public int Depth { get; }

    public bool IsCreated { get; private set; }

    /// <summary>Whether it sits in the temporary pool waiting to be handed out again.</summary>
    internal bool InPool { get; set; }

    internal bool IsTemporary { get; set; }

    /// <summary>CPU copy of the contents kept by the headless backend; null until something draws into it.</summary>
    internal Color32[]? CpuPixels { get; set; }

    /// <summary>The headless backend that may hold draws into or from this texture not drawn yet.</summary>
    internal RecordingBackend? Recorder { get; set; }

    /// <summary>The frames in which the headless backend last saw this texture drawn over whole, and the time before.</summary>
    internal int CoveredIn { get; set; } = -1;

    internal int CoveredBefore { get; set; } = -1;

    /// <summary>The render texture reads and draws go to; null means the screen.</summary>
    public static RenderTexture? Active
    {
        get => RenderSystem.Current.ActiveRenderTexture;
        set => RenderSystem.Current.ActiveRenderTexture = value;
    }

    /// <summary>Makes the contents exist; drawing into or sampling the texture does this by itself.</summary>
    public bool Create() => IsCreated = true;

    /// <summary>Frees the contents; the texture can be created again.</summary>
    public void Release()
    {
        IsCreated = false;
        // Draws still waiting were made before the release and must see the contents it frees.
        if (Recorder is { } recorder)
        {
            Recorder = null;
            recorder.Released(this);
        }
        else CpuPixels = null;
        Version++;
    }

    /// <summary>Marks the contents as changed by a draw, so that samplers pick up the new frame.</summary>
    internal void MarkDrawn() => Version++;

    /// <summary>A render texture from the pool (or a new one) of this size, depth and format; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        RenderSystem.Current.GetTemporary(width, height, depth, format);

    /// <summary>Returns a temporary render texture to the pool; other textures are ignored (logged).</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => RenderSystem.Current.ReleaseTemporary(texture);

    internal override void DestroyNow()
    {
        Release();
        base.DestroyNow();
    }
}

/// <summary>Colour formats of render textures.</summary>
public enum RenderTextureFormat
{
    ARGB32,
    Default,
    ARGBHalf,
}
