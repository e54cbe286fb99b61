namespace Kiln;

/// <summary>A picture for a tile: a rectangle of a texture, in pixels from the bottom-left corner.</summary>
public sealed class TileSprite : EngineObject
{
    public TileSprite(Texture2D texture, Rect rect, string name = "") : base(name.Length > 0 ? name : texture.Name)
    {
        Texture = texture;
        Rect = rect;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }
}
