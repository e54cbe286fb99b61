/// <summary>The identifier recorded for one board cell.</summary>
public sealed class TileProperties
{
    public int Posx;
    public int Posy;
    public int Posz;
    public int Id;
}

/// <summary>Every recorded cell of one board, in the order they were first added.</summary>
public sealed class TilePropertiesData
{
    public List<TileProperties> TilePropertie = [];
}
