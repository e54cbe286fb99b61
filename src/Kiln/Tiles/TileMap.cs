using System.Numerics;

namespace Kiln;

/// <summary>
/// A grid of cells on its object, each holding a tile or nothing. Cell (x, y, z) spans
/// [x, x + 1) × [y, y + 1) cells of <see cref="CellSize"/> in the object's local space, so a board
/// laid out on the map keeps its cells when the object moves.
/// </summary>
public sealed class TileMap : Behaviour
{
    readonly Dictionary<Cell, Tile> tiles = [];

    /// <summary>The size of one cell in local units.</summary>
    public Vector3 CellSize { get; set; } = new(1, 1, 0);

    /// <summary>How many cells hold a tile.</summary>
    public int TileCount => tiles.Count;

    /// <summary>The smallest box of cells that holds every tile; zero size when the map is empty.</summary>
    public CellBounds Bounds
    {
        get
        {
            if (tiles.Count == 0) return default;
            int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
            int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
            foreach (Cell c in tiles.Keys)
            {
                minX = Math.Min(minX, c.X); maxX = Math.Max(maxX, c.X);
                minY = Math.Min(minY, c.Y); maxY = Math.Max(maxY, c.Y);
                minZ = Math.Min(minZ, c.Z); maxZ = Math.Max(maxZ, c.Z);
            }
            return new CellBounds(new Cell(minX, minY, minZ), new Cell(maxX - minX + 1, maxY - minY + 1, maxZ - minZ + 1));
        }
    }

    /// <summary>Puts the tile in the cell; null empties it.</summary>
    public void SetTile(Cell cell, Tile? tile)
    {
        if (tile is null || !tile) tiles.Remove(cell);
        else tiles[cell] = tile;
    }

    /// <summary>The tile in the cell, or null.</summary>
    public Tile? GetTile(Cell cell) => tiles.TryGetValue(cell, out Tile? tile) && tile ? tile : null;

    public bool HasTile(Cell cell) => GetTile(cell) is not null;

    /// <summary>The picture of the tile in the cell, or null when the cell is empty or its tile has none.</summary>
    public TileSprite? GetSprite(Cell cell) => GetTile(cell)?.Sprite is { } sprite && sprite ? sprite : null;

    /// <summary>Empties every cell.</summary>
    public void ClearAllTiles() => tiles.Clear();

    /// <summary>The cells that hold a tile, in no set order.</summary>
    public IEnumerable<Cell> Cells => tiles.Keys;

    /// <summary>The local position of the cell's corner (its lowest x, y and z).</summary>
    public Vector3 CellToLocal(Cell cell) => new Vector3(cell.X, cell.Y, cell.Z) * CellSize;

    /// <summary>The world position of the cell's centre (its z layer at the cell's own height).</summary>
    public Vector3 GetCellCenterWorld(Cell cell) =>
        Transform.TransformPoint(CellToLocal(cell) + new Vector3(0.5f, 0.5f, 0) * CellSize);

    /// <summary>The cell that holds the world point.</summary>
    public Cell WorldToCell(Vector3 world)
    {
        Vector3 local = Transform.InverseTransformPoint(world);
        return new Cell(Floor(local.X, CellSize.X), Floor(local.Y, CellSize.Y), Floor(local.Z, CellSize.Z));
    }

    static int Floor(float value, float size) => size == 0 ? 0 : (int)MathF.Floor(value / size);
}
