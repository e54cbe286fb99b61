namespace Kiln;

/// <summary>
/// Shelf packing of glyph bitmaps into one texture that grows by doubling. Packing is pure
/// bookkeeping; the font copies the bitmaps into the texture at the places given.
/// </summary>
internal sealed class GlyphAtlas
{
    const int Padding = 1;
    int shelfY;
    int shelfHeight;
    int cursorX;

    public GlyphAtlas(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Finds room for a w x h bitmap (top-left origin); false when the atlas is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > Width || h + Padding > Height) return false;
        if (cursorX + w + Padding > Width)
        {
            shelfY += shelfHeight;
            shelfHeight = 0;
            cursorX = 0;
        }
        if (shelfY + h + Padding > Height) return false;
        x = cursorX + Padding;
        y = shelfY + Padding;
        cursorX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h + Padding);
        return true;
    }

    /// <summary>Forgets every placement, at a new size.</summary>
    public void Reset(int width, int height)
    {
        Width = width;
        Height = height;
        shelfY = shelfHeight = cursorX = 0;
    }
}
