using System.Globalization;
using System.Text;
using System.Text.Json;
using Kel;
using Kiln;

/// <summary>
/// The board tool's tile: records an identifier for board cells in a JSON file per board and exports
/// the recorded cells as a Lua table. Both files live under the application's data folder; a board
/// name must be a plain file name, since the scripts choose it.
/// </summary>
public sealed class MyTile : Tile
{
    internal const string JsonFolder = "/AssetsBundle/Asset/Monopoly/TileMapJsonData";
    internal const string LuaFolder = "/Lua/MonopolyMapConfig";

    static readonly JsonSerializerOptions json = new() { IncludeFields = true };
    static readonly UTF8Encoding utf8 = new(false);

    /// <summary>The cells added through this tile, created on first use.</summary>
    public Dictionary<Cell, TileProperties>? tilePropertiesDic;

    /// <summary>The whole text of the board's JSON file; an error when it does not exist, null for a refused name.</summary>
    public string? ReadData(string parName) =>
        BoardFile(JsonFolderPath, parName, ".txt") is { } path ? File.ReadAllText(path) : null;

    /// <summary>The first record of the board at the cell, or null when there is none, no file or no folder yet.</summary>
    public TileProperties? GetTileProperties(Cell cell, string parName)
    {
        if (!Directory.Exists(JsonFolderPath)) return null;
        string? path = BoardFile(JsonFolderPath, parName, ".txt");
        if (path is null || !File.Exists(path)) return null;
        return Decode(path)?.TilePropertie.Find(r => At(r, cell));
    }

    /// <summary>Records <paramref name="Id"/> for the cell in the board's file, adding the cell when it is new.</summary>
    public void AddTileProperties(Cell cell, string parName, int Id)
    {
        tilePropertiesDic ??= [];
        tilePropertiesDic.TryAdd(cell, new TileProperties());
        WriteCell(cell, parName, Id);
    }

    /// <summary>Writes the board's recorded cells as a Lua file that returns them as a table; nothing when the board has no file.</summary>
    public void SaveToLuaFile(string parName)
    {
        string? jsonPath = BoardFile(JsonFolderPath, parName, ".txt");
        string? luaPath = BoardFile(LuaFolderPath, parName, ".lua");
        if (jsonPath is null || luaPath is null) return;
        Directory.CreateDirectory(JsonFolderPath);
        Directory.CreateDirectory(LuaFolderPath);
        if (!File.Exists(jsonPath)) return;
        TilePropertiesData? data = Decode(jsonPath);
        if (data is null) return;
        SafeFile.WriteAllBytes(luaPath, utf8.GetBytes(LuaText(data.TilePropertie) + Environment.NewLine));
    }

    /// <summary>The Lua export of the records, without its line break.</summary>
    internal static string LuaText(IEnumerable<TileProperties> records)
    {
        var text = new StringBuilder("local data = {");
        foreach (TileProperties r in records)
            text.Append(CultureInfo.InvariantCulture, $"{{x={r.Posx},y={r.Posy},z={r.Posz},Id={r.Id}}},");
        return text.Append("} return data").ToString();
    }

    /// <summary>The compact JSON of a board, without its line break.</summary>
    internal static string JsonText(TilePropertiesData data) => JsonSerializer.Serialize(data, json);

    static string JsonFolderPath => Application.DataPath + JsonFolder;

    static string LuaFolderPath => Application.DataPath + LuaFolder;

    void WriteCell(Cell cell, string name, int id)
    {
        string? path = BoardFile(JsonFolderPath, name, ".txt");
        if (path is null) return;
        Directory.CreateDirectory(JsonFolderPath);
        var data = new TilePropertiesData();
        if (File.Exists(path))
        {
            // A file that cannot be read back is kept as it is: rewriting it from an empty list
            // would drop every cell of the board.
            if (Decode(path) is not { } read) return;
            data = read;
        }
        bool found = false;
        foreach (TileProperties r in data.TilePropertie)
        {
            if (!At(r, cell)) continue;
            r.Id = id;
            found = true;
        }
        if (!found) data.TilePropertie.Add(new TileProperties { Posx = cell.X, Posy = cell.Y, Posz = cell.Z, Id = id });
        SafeFile.WriteAllBytes(path, utf8.GetBytes(JsonText(data) + Environment.NewLine));
    }

    static bool At(TileProperties r, Cell cell) => r.Posx == cell.X && r.Posy == cell.Y && r.Posz == cell.Z;

    static TilePropertiesData? Decode(string path)
    {
        try
        {
            TilePropertiesData? data = JsonSerializer.Deserialize<TilePropertiesData>(File.ReadAllText(path, utf8), json);
            if (data is not null)
            {
                data.TilePropertie ??= [];
                if (!data.TilePropertie.Contains(null!)) return data;
            }
        }
        catch (JsonException) { }
        Log.Error("The board file " + Path.GetFileName(path) + " is not a board record; it was left as it is.");
        return null;
    }

    // Board names come from the scripts and become file names: one plain name, never a path.
    internal static string? BoardFile(string folder, string? name, string extension)
    {
        if (name is null || name.Contains('/') || !Kiln.PathConfinement.IsPlainRelativeName(name))
        {
            Log.Error("Refused the name '" + name + "': it must be a plain file name.");
            return null;
        }
        return ConfinedPath.Resolve(folder, name + extension);
    }
}
