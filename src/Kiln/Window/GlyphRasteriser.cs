using Raylib_cs;

namespace Kiln;

/// <summary>One rasterised glyph: its metrics in pixels and its coverage (one byte a pixel, row by row).</summary>
internal readonly record struct RasterGlyph(int Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Alpha);

/// <summary>
/// The font rasteriser of the window library (which works without a window), kept here with the
/// rest of what touches that library.
/// </summary>
internal static class GlyphRasteriser
{
    static GlyphRasteriser() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>The glyphs of <paramref name="codepoints"/> at a pixel height, in their order; null when the font cannot be read.</summary>
    public static unsafe RasterGlyph[]? Rasterise(byte[] font, int pixelHeight, int[] codepoints)
    {
        GlyphInfo* infos;
        fixed (byte* file = font)
        fixed (int* cpPtr = codepoints)
            infos = Raylib.LoadFontData(file, font.Length, pixelHeight, cpPtr, codepoints.Length, FontType.Default);
        if (infos is null) return null;
        try
        {
            var glyphs = new RasterGlyph[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                GlyphInfo gi = infos[i];
                int w = gi.Image.Width, h = gi.Image.Height;
                byte[] alpha = gi.Image.Data is not null && w > 0 && h > 0 ? new ReadOnlySpan<byte>(gi.Image.Data, w * h).ToArray() : [];
                glyphs[i] = new RasterGlyph(gi.AdvanceX, gi.OffsetX, gi.OffsetY, w, h, alpha);
            }
            return glyphs;
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }
}
