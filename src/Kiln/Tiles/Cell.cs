namespace Kiln;

/// <summary>The integer coordinates of one cell of a tile map.</summary>
public readonly record struct Cell(int X, int Y, int Z)
{
    public override string ToString() => $"({X}, {Y}, {Z})";
}
