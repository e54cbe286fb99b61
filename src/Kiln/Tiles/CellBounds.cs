namespace Kiln;

/// <summary>
/// A box of cells: <see cref="Min"/> is the first cell inside, <see cref="Size"/> how many cells it
/// spans on each axis. An empty map's bounds have a zero size.
/// </summary>
public readonly record struct CellBounds(Cell Min, Cell Size)
{
    /// <summary>The first cell past the box on each axis.</summary>
    public Cell Max => new(Min.X + Size.X, Min.Y + Size.Y, Min.Z + Size.Z);

    public bool Contains(Cell cell) =>
        cell.X >= Min.X && cell.X < Max.X && cell.Y >= Min.Y && cell.Y < Max.Y && cell.Z >= Min.Z && cell.Z < Max.Z;
}
