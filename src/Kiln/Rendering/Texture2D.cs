using StbImageSharp;
using StbImageWriteSharp;

namespace Kiln;

/// <summary>
/// A 2D texture of RGBA32 pixels, stored with row 0 at the bottom (as texture coordinates count),
/// so an image read from the screen or a PNG file keeps its upright orientation.
/// </summary>
public sealed class Texture2D : Texture
{
    Color32[] pixels;

    /// <summary>Makes a texture of the given size, every pixel transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base("", width, height)
    {
        Format = format;
        MipChain = mipChain;
        pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24) Array.Fill(pixels, new Color32(0, 0, 0, 255));
    }

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; }

    /// <summary>A shared 4x4 opaque white texture: what untextured geometry samples.</summary>
    public static Texture2D WhiteTexture => white ??= Filled("WhiteTexture", Color32.White);

    public static Texture2D BlackTexture => black ??= Filled("BlackTexture", new Color32(0, 0, 0, 255));

    static Texture2D? white;
    static Texture2D? black;

    static Texture2D Filled(string name, Color32 c)
    {
        var t = new Texture2D(4, 4) { Name = name, DontUnload = true };
        Array.Fill(t.pixels, c);
        return t;
    }

    /// <summary>Decodes PNG or JPEG bytes into a new texture; null (logged) when the bytes are no image.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "")
    {
        var t = new Texture2D(1, 1) { Name = name };
        return t.LoadImage(data) ? t : null;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG image; false (logged) when the bytes are no image.</summary>
    public bool LoadImage(byte[] data)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            Log.Error($"Texture '{Name}': the image could not be decoded ({e.Message}).");
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        Format = TextureFormat.RGBA32;
        pixels = new Color32[Width * Height];
        CopyRowsFlipped(image.Data, pixels, Width, Height);
        Version++;
        return true;
    }

    /// <summary>The pixels as a PNG file, upright.</summary>
    public byte[] EncodeToPNG()
    {
        byte[] raw = ToTopDownBytes(out var components);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(raw, Width, Height, components, stream);
        return stream.ToArray();
    }

    /// <summary>The pixels as a JPEG file; quality 75 unless given.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        byte[] raw = ToTopDownBytes(out var components);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(raw, Width, Height, components, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    byte[] ToTopDownBytes(out StbImageWriteSharp.ColorComponents components)
    {
        bool alpha = Format != TextureFormat.RGB24;
        components = alpha ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue;
        int n = alpha ? 4 : 3;
        var raw = new byte[Width * Height * n];
        for (int y = 0; y < Height; y++)
        {
            int src = (Height - 1 - y) * Width;
            int dst = y * Width * n;
            for (int x = 0; x < Width; x++, dst += n)
            {
                Color32 c = pixels[src + x];
                raw[dst] = c.R;
                raw[dst + 1] = c.G;
                raw[dst + 2] = c.B;
                if (alpha) raw[dst + 3] = c.A;
            }
        }
        return raw;
    }

    /// <summary>Copies top-down RGBA rows (as image files hold them) into bottom-up pixels.</summary>
    internal static void CopyRowsFlipped(ReadOnlySpan<byte> topDownRgba, Span<Color32> bottomUp, int width, int height)
    {
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = topDownRgba.Slice(y * width * 4, width * 4);
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(row)
                .CopyTo(bottomUp.Slice((height - 1 - y) * width, width));
        }
    }

    public Color GetPixel(int x, int y) => pixels[Index(x, y)];

    public Color32 GetPixel32(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => pixels[Index(x, y)] = Stored(color);

    public void SetPixel32(int x, int y, Color32 color) => pixels[Index(x, y)] = Stored(color);

    /// <summary>A copy of all pixels, row 0 at the bottom.</summary>
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public Color[] GetPixels() => Array.ConvertAll(pixels, c => (Color)c);

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException("The pixel count does not match the texture's size.", nameof(colors));
        for (int i = 0; i < colors.Length; i++) pixels[i] = Stored(colors[i]);
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException("The pixel count does not match the texture's size.", nameof(colors));
        for (int i = 0; i < colors.Length; i++) pixels[i] = Stored(colors[i]);
    }

    /// <summary>Direct access to the pixel store for bulk writers (the glyph atlas); call <see cref="Apply"/> after.</summary>
    public Span<Color32> RawPixels => pixels;

    /// <summary>Makes the changed pixels visible to the renderer.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => Version++;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>
    /// Copies a rectangle of the active render texture (or of the screen when none is active), in
    /// pixels from the bottom left, into this texture at (destX, destY).
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        int w = (int)source.Width, h = (int)source.Height;
        if (w <= 0 || h <= 0) return;
        var block = new Color32[w * h];
        RenderSystem.Current.ReadPixels(RenderTexture.Active, (int)source.X, (int)source.Y, w, h, block);
        for (int y = 0; y < h; y++)
        {
            int ty = destY + y;
            if (ty < 0 || ty >= Height) continue;
            for (int x = 0; x < w; x++)
            {
                int tx = destX + x;
                if (tx >= 0 && tx < Width) pixels[ty * Width + tx] = Stored(block[y * w + x]);
            }
        }
    }

    Color32 Stored(Color32 c)
    {
        if (Format == TextureFormat.RGB24) c.A = 255;
        return c;
    }

    int Index(int x, int y)
    {
        // Out-of-range reads follow the wrap mode, as the renderer's sampler would.
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return y * Width + x;
    }

    protected override EngineObject CloneAsset()
    {
        var copy = new Texture2D(Width, Height, Format, MipChain) { Name = Name, WrapMode = WrapMode, FilterMode = FilterMode };
        pixels.CopyTo(copy.pixels, 0);
        return copy;
    }
}
