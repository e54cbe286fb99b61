using Kiln;
using Widgets;

namespace Widgets.Tests;

public class SpaceWidthTests
{
    /// <summary>A face with only a 6-wide space and 20-wide CJK characters: every other space is missing from it.</summary>
    sealed class SparseFont : ITextFont
    {
        public Texture? Texture { get; } = new Texture2D(8, 8) { Name = "sparse" };
        public event Action? Rebuilt { add { } remove { } }
        public void Prepare(string text, int size) { }
        public int LineHeight(int size) => size + 4;
        public int Ascent(int size) => size;

        public bool TryGetGlyph(int cp, int size, out CharacterInfo glyph)
        {
            glyph = default;
            if (cp != ' ' && cp < 0x2E80) return false;
            glyph = new CharacterInfo { Codepoint = cp, Size = size, Advance = cp == ' ' ? 6 : size, Uv = new Rect(0, 0, 1, 1) };
            return true;
        }
    }

    // Runs of these hold the place of a picture in a line; on a face without them they must not collapse.
    [Theory]
    [InlineData('\u00A0', 6f)]
    [InlineData('\u202F', 6f)]
    [InlineData('\u2000', 10f)]
    [InlineData('\u2001', 20f)]
    [InlineData('\u2003', 20f)]
    [InlineData('\u3000', 20f)]
    [InlineData('\u2005', 5f)]
    [InlineData('x', 0f)]
    public void ASpaceTheFaceLacksTakesItsTypographicWidth(char c, float width)
    {
        var font = new SparseFont();
        Assert.Equal(width, TextLayout.AdvanceOf(font, c, 20));
        var layout = new TextLayout();
        layout.Print("中" + new string(c, 3) + "文", new TextSettings { Font = font, FontSize = 20, MaxLines = 1, Tint = Color32.White });
        Assert.Equal(20 + 3 * width + 20, layout.PrintedSize.X);
    }
}
