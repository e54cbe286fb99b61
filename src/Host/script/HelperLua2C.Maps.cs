using System.Numerics;
using System.Text;
using Kel;
using Kiln;

public sealed partial class HelperLua2C
{
    internal const string RunMapFolder = "/Lua/RunMapConfig/";

    /// <summary>The world position of the cell's centre; zero without a map.</summary>
    public Vector3 GetCellCenterWorld(TileMap? tilemap, Cell cell) =>
        tilemap is not null && tilemap ? tilemap.GetCellCenterWorld(cell) : Vector3.Zero;

    /// <summary>Removes every tile of the map.</summary>
    public void ClearAllTiles(TileMap? tilemap)
    {
        if (tilemap is not null && tilemap) tilemap.ClearAllTiles();
    }

    /// <summary>
    /// Development time: the run map "Lua/RunMapConfig/" + name + "." + extension of the application's
    /// data folder. Throws when the file does not exist; a name that is not a plain file name is refused
    /// (logged) with an empty map.
    /// </summary>
    public MapInfo LoadMapInfoJson(string fileName, string extension)
    {
        string? path = MyTile.BoardFile(Application.DataPath + RunMapFolder, fileName + "." + extension, "");
        if (path is null) return default;
        return JCode.Decode<MapInfo>(File.ReadAllText(path, Encoding.UTF8));
    }
}
