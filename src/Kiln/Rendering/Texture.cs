namespace Kiln;

/// <summary>How texture coordinates outside 0..1 are read.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>
/// An image the renderer can sample. Pixels live on the CPU; the window backend uploads them on
/// first use and again after every change (<see cref="Version"/>).
/// </summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name, int width, int height) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Raised by every change of the pixels or size, so that a backend knows to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>Kept alive by the engine until released explicitly (assets exempt from unloading).</summary>
    public bool DontUnload { get; set; }
}
