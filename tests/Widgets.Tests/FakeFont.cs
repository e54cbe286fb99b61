using Kiln;
using Widgets;

namespace Widgets.Tests;

/// <summary>
/// A font with round metrics: Latin characters advance half the size, CJK the whole size; ink is
/// as wide as the advance and three quarters of the size tall, on the baseline; lines are the size
/// plus 4 apart with the baseline the size below the line's top. Spaces have no ink.
/// </summary>
public sealed class FakeFont : ITextFont
{
    public Texture? Texture { get; } = new Texture2D(8, 8) { Name = "fake" };

    public int Prepared;

    public event Action? Rebuilt;

    public void Prepare(string text, int size) => Prepared++;

    public void RaiseRebuilt() => Rebuilt?.Invoke();

    public bool TryGetGlyph(int cp, int size, out CharacterInfo glyph)
    {
        float adv = cp >= 0x2E80 ? size : size / 2f;
        bool ink = cp != ' ';
        glyph = new CharacterInfo
        {
            Codepoint = cp, Size = size, Advance = adv, MinX = 0, MinY = 0,
            GlyphWidth = ink ? (int)adv : 0, GlyphHeight = ink ? size * 3 / 4 : 0,
            Uv = new Rect(0, 0, 1, 1),
        };
        return true;
    }

    public int LineHeight(int size) => size + 4;

    public int Ascent(int size) => size;
}
