using Kiln;

namespace Widgets;

/// <summary>A label font over an engine font: glyphs are rasterised into the engine's atlas the first time a text needs them.</summary>
public sealed class DynamicFont : ITextFont
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Font, DynamicFont> shared = [];

    DynamicFont(Font font)
    {
        Font = font;
        font.TextureRebuilt += _ => Rebuilt?.Invoke();
    }

    /// <summary>The one label font of an engine font, so that labels of one font share their batches.</summary>
    public static DynamicFont For(Font font) => shared.GetValue(font, static f => new DynamicFont(f));

    public Font Font { get; }

    public Texture? Texture => Font.Texture;

    public event Action? Rebuilt;

    public void Prepare(string text, int size) => Font.RequestCharactersInTexture(text, size);

    public bool TryGetGlyph(int codepoint, int size, out CharacterInfo glyph) => Font.GetCharacterInfo(codepoint, out glyph, size);

    public int LineHeight(int size) => Font.GetLineHeight(size);

    public int Ascent(int size) => Font.GetAscent(size);
}
