using Kiln;

namespace Widgets;

/// <summary>
/// Where a label gets its glyphs: a dynamic font whose atlas fills on first use, a bitmap font,
/// or (in tests) a fake font with fixed metrics. Glyph metrics are pixels with y up from the
/// baseline, at the asked size.
/// </summary>
public interface ITextFont
{
    /// <summary>The texture the glyphs are drawn from.</summary>
    Texture? Texture { get; }

    /// <summary>Makes sure the glyphs of <paramref name="text"/> exist at <paramref name="size"/> (a dynamic font rasterises them now).</summary>
    void Prepare(string text, int size);

    /// <summary>The glyph of a codepoint at a size; false when the font has none.</summary>
    bool TryGetGlyph(int codepoint, int size, out CharacterInfo glyph);

    /// <summary>Distance between two baselines at a size.</summary>
    int LineHeight(int size);

    /// <summary>Distance from the top of a line to its baseline at a size.</summary>
    int Ascent(int size);

    /// <summary>Raised when every glyph's texture coordinates changed (a dynamic atlas grew).</summary>
    event Action? Rebuilt;
}
