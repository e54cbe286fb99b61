using Kiln;

namespace Kel;

public static partial class LuaDefine
{
    /// <summary>The box of cells that holds the map's tiles; empty without a map.</summary>
    public static CellBounds GetTileMapBounds(TileMap? tilemap) => tilemap is not null && tilemap ? tilemap.Bounds : default;

    /// <summary>The picture of the tile in cell (x, y, z), or null.</summary>
    public static TileSprite? GetTileMapSprite(TileMap? tilemap, int x, int y, int z) =>
        tilemap is not null && tilemap ? tilemap.GetSprite(new Cell(x, y, z)) : null;
}
