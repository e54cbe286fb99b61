namespace Kiln;

/// <summary>
/// A tile asset: what a tile map shows in the cells that hold it. One tile may fill many cells.
/// Subclasses add their own data (a board tool, say).
/// </summary>
public class Tile : EngineObject
{
    public Tile() : base("Tile") { }

    /// <summary>The picture drawn in the tile's cells; none draws nothing.</summary>
    public TileSprite? Sprite { get; set; }

    /// <summary>Tint of the picture.</summary>
    public Color Color { get; set; } = Color.White;
}
