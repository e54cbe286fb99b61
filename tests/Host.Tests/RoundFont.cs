using Kiln;
using Widgets;

namespace Host.Tests;

/// <summary>Latin characters advance and ink half the size, CJK the whole size; lines are the size plus 4 apart; spaces have no ink.</summary>
internal sealed class RoundFont : ITextFont
{
    public Texture? Texture { get; } = new Texture2D(8, 8) { Name = "round" };
    public event Action? Rebuilt { add { } remove { } }
    public void Prepare(string text, int size) { }
    public int LineHeight(int size) => size + 4;
    public int Ascent(int size) => size;

    public bool TryGetGlyph(int cp, int size, out CharacterInfo glyph)
    {
        float adv = cp >= 0x2E80 ? size : size / 2f;
        bool ink = cp != ' ';
        glyph = new CharacterInfo
        {
            Codepoint = cp, Size = size, Advance = adv, GlyphWidth = ink ? (int)adv : 0,
            GlyphHeight = ink ? size * 3 / 4 : 0, Uv = new Rect(0, 0, 1, 1),
        };
        return true;
    }
}
