using Kiln;

namespace Widgets;

/// <summary>One sprite of an atlas: its rectangle in the atlas texture (pixels, y from the top) and its nine-slice borders.</summary>
public sealed class SpriteData
{
    public string name = "";
    public int x;
    public int y;
    public int width;
    public int height;
    public int borderLeft;
    public int borderRight;
    public int borderTop;
    public int borderBottom;

    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;

    /// <summary>The sprite's rectangle in texture coordinates (v up) for a texture of the given size.</summary>
    public Rect UvRect(int textureWidth, int textureHeight) =>
        Rect.MinMax(x / (float)textureWidth, 1f - (y + height) / (float)textureHeight,
            (x + width) / (float)textureWidth, 1f - y / (float)textureHeight);

    public override string ToString() => $"{name} ({x},{y} {width}x{height})";
}
