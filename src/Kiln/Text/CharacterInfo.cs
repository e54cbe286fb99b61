namespace Kiln;

/// <summary>
/// Where one glyph of a font at one size lies: its metrics in pixels (x right, y up from the
/// baseline) and its place in the font's atlas texture (texture coordinates, v up).
/// </summary>
public readonly struct CharacterInfo
{
    public int Codepoint { get; init; }

    /// <summary>The font size (em size in pixels) the glyph was made for.</summary>
    public int Size { get; init; }

    /// <summary>How far the pen moves after this glyph.</summary>
    public float Advance { get; init; }

    /// <summary>Left edge of the bitmap relative to the pen (the left bearing).</summary>
    public int MinX { get; init; }

    public int MaxX => MinX + GlyphWidth;

    /// <summary>Bottom edge of the bitmap relative to the baseline (negative below it).</summary>
    public int MinY { get; init; }

    /// <summary>Top edge of the bitmap relative to the baseline (the top bearing).</summary>
    public int MaxY => MinY + GlyphHeight;

    public int GlyphWidth { get; init; }

    public int GlyphHeight { get; init; }

    /// <summary>The glyph's rectangle in the atlas in texture coordinates; empty for glyphs without ink (space).</summary>
    public Rect Uv { get; init; }

    public override string ToString() => $"U+{Codepoint:X4}@{Size}: advance {Advance}, box ({MinX},{MinY})-({MaxX},{MaxY})";
}
