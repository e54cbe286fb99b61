using System.Text.Json;
using Kiln;

namespace Widgets;

/// <summary>
/// A font of pre-drawn glyphs in one texture (an atlas image), made at one size and scaled to
/// others. Read from a JSON description and a PNG (see README.md).
/// </summary>
public sealed class BitmapFont : ITextFont
{
    readonly Dictionary<int, Entry> glyphs = [];
    Texture2D? texture;

    /// <summary>The size the glyphs were drawn at.</summary>
    public int size { get; set; } = 16;

    /// <summary>Baseline distance at <see cref="size"/>.</summary>
    public int lineHeight { get; set; } = 16;

    /// <summary>Top of the line to the baseline at <see cref="size"/>.</summary>
    public int baseOffset { get; set; } = 13;

    public Texture? Texture => texture;

    public event Action? Rebuilt;

    /// <summary>Adds a glyph: its rectangle in the texture (pixels, y from the top), its offset from the pen (x right, y down from the line's top) and its advance.</summary>
    public void AddGlyph(int codepoint, int x, int y, int width, int height, int offsetX, int offsetY, int advance) =>
        glyphs[codepoint] = new Entry(x, y, width, height, offsetX, offsetY, advance);

    public void SetTexture(Texture2D t)
    {
        texture = t;
        Rebuilt?.Invoke();
    }

    public void Prepare(string text, int size) { }

    public bool TryGetGlyph(int codepoint, int asked, out CharacterInfo glyph)
    {
        glyph = default;
        if (!glyphs.TryGetValue(codepoint, out Entry e) || texture is null) return false;
        float k = asked / (float)Math.Max(1, size);
        int w = (int)MathF.Round(e.Width * k), h = (int)MathF.Round(e.Height * k);
        int top = (int)MathF.Round((baseOffset - e.OffsetY) * k);
        glyph = new CharacterInfo
        {
            Codepoint = codepoint,
            Size = asked,
            Advance = MathF.Round(e.Advance * k),
            MinX = (int)MathF.Round(e.OffsetX * k),
            MinY = top - h,
            GlyphWidth = w,
            GlyphHeight = h,
            Uv = Rect.MinMax(e.X / (float)texture.Width, 1f - (e.Y + e.Height) / (float)texture.Height,
                (e.X + e.Width) / (float)texture.Width, 1f - e.Y / (float)texture.Height),
        };
        return true;
    }

    public int LineHeight(int asked) => (int)MathF.Round(lineHeight * asked / (float)Math.Max(1, size));

    public int Ascent(int asked) => (int)MathF.Round(baseOffset * asked / (float)Math.Max(1, size));

    /// <summary>Reads a bitmap font description; null (logged) when it is not one.</summary>
    public static BitmapFont? FromJson(string json, Texture2D texture)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement r = doc.RootElement;
            var f = new BitmapFont
            {
                size = r.GetProperty("size").GetInt32(),
                lineHeight = r.GetProperty("lineHeight").GetInt32(),
                baseOffset = r.GetProperty("base").GetInt32(),
            };
            foreach (JsonElement g in r.GetProperty("glyphs").EnumerateArray())
                f.AddGlyph(g.GetProperty("id").GetInt32(), g.GetProperty("x").GetInt32(), g.GetProperty("y").GetInt32(),
                    g.GetProperty("width").GetInt32(), g.GetProperty("height").GetInt32(),
                    g.GetProperty("offsetX").GetInt32(), g.GetProperty("offsetY").GetInt32(), g.GetProperty("advance").GetInt32());
            f.texture = texture;
            return f;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error($"Bitmap font: the description could not be read ({e.Message}).");
            return null;
        }
    }

    readonly record struct Entry(int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance);
}
