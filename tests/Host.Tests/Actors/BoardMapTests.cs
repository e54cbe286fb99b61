/*
 * Exercises the board tool and the run map and tile map helpers against real files in a temporary
 * folder that serves as the engine's data path. Cells added through MyTile go to a JSON file per
 * board, and SaveToLuaFile turns that file into a Lua table; the tests compare both with exact
 * text. Other tests cover missing, damaged and refused names, where the effect on disk matters as
 * much as the answer. The last one works on tile maps in memory.
 */
using System.Numerics;
using System.Text;
using Kiln;
using TestSupport;

namespace Host.Tests.Actors;

/// <summary>The board tool's JSON and Lua files, byte for byte, under a data folder of the test's own.</summary>
public sealed class BoardMapTests : IDisposable
{
    static readonly string NL = Environment.NewLine;

    readonly TempFolder data = new("kel-board-");
    readonly Engine engine;

    /// <summary>
    /// Field initialisers run before the constructor body, so the temporary folder already exists
    /// when its path is handed to the engine.
    /// </summary>
    public BoardMapTests() => engine = new Engine(new EngineOptions { Clock = new ManualClock(), DataPath = data.Path });

    public void Dispose()
    {
        engine.Dispose();
        data.Dispose();
    }

    string JsonFile(string board) => data.Path + MyTile.JsonFolder + "/" + board + ".txt";
    string LuaFile(string board) => data.Path + MyTile.LuaFolder + "/" + board + ".lua";

    /// <summary>
    /// GetBytes adds no byte order mark, so a file that starts with one fails the comparison.
    /// </summary>
    static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Cells_are_recorded_and_exported_byte_for_byte()
    {
        var tile = new MyTile();
        tile.AddTileProperties(new Cell(3, -2, 0), "b1", 17);
        tile.AddTileProperties(new Cell(4, -2, 0), "b1", 5);

        Assert.Equal(Bytes("{\"TilePropertie\":[{\"Posx\":3,\"Posy\":-2,\"Posz\":0,\"Id\":17},{\"Posx\":4,\"Posy\":-2,\"Posz\":0,\"Id\":5}]}" + NL),
            File.ReadAllBytes(JsonFile("b1")));
        tile.SaveToLuaFile("b1");
        // Each record is followed by a comma, the last one too, which Lua's table syntax allows.
        Assert.Equal(Bytes("local data = {{x=3,y=-2,z=0,Id=17},{x=4,y=-2,z=0,Id=5},} return data" + NL), File.ReadAllBytes(LuaFile("b1")));
        // ReadData hands back the raw file text, including the final line break, rather than
        // parsed records.
        Assert.Equal(File.ReadAllText(JsonFile("b1")), tile.ReadData("b1"));
        Assert.Equal(2, tile.tilePropertiesDic!.Count);
    }

    [Fact]
    public void Adding_a_cell_again_replaces_its_id_and_keeps_one_record()
    {
        var tile = new MyTile();
        tile.AddTileProperties(new Cell(1, 2, 3), "b", 5);
        tile.AddTileProperties(new Cell(1, 2, 3), "b", 9);

        Assert.Equal("{\"TilePropertie\":[{\"Posx\":1,\"Posy\":2,\"Posz\":3,\"Id\":9}]}" + NL, File.ReadAllText(JsonFile("b")));
        // A new tool instance has recorded nothing itself, so finding the cell shows that the
        // look-up goes to the file.
        TileProperties found = new MyTile().GetTileProperties(new Cell(1, 2, 3), "b")!;
        Assert.Equal((1, 2, 3, 9), (found.Posx, found.Posy, found.Posz, found.Id));
        // Differs from the recorded cell in z alone, so all three coordinates have to take part in
        // the match.
        Assert.Null(tile.GetTileProperties(new Cell(1, 2, 4), "b"));
    }

    [Fact]
    public void A_look_up_without_a_file_answers_null_and_creates_nothing()
    {
        var tile = new MyTile();
        Assert.Null(tile.GetTileProperties(new Cell(0, 0, 0), "none"));
        Assert.False(Directory.Exists(data.Path + "/AssetsBundle"));
        // The first look-up ran with no folder at all; this repeats it with the folder present but
        // empty, and neither may leave a file behind.
        Directory.CreateDirectory(data.Path + MyTile.JsonFolder);
        Assert.Null(tile.GetTileProperties(new Cell(0, 0, 0), "none"));
        Assert.Empty(Directory.GetFiles(data.Path + MyTile.JsonFolder));
    }

    [Fact]
    public void Exports_of_an_empty_board_and_of_a_board_without_a_file()
    {
        var tile = new MyTile();
        Directory.CreateDirectory(Path.GetDirectoryName(JsonFile("empty"))!);
        File.WriteAllText(JsonFile("empty"), "{\"TilePropertie\":[]}" + NL);
        tile.SaveToLuaFile("empty");
        // A board with no records still gets a file, holding an empty table.
        Assert.Equal(Bytes("local data = {} return data" + NL), File.ReadAllBytes(LuaFile("empty")));

        tile.SaveToLuaFile("missing");
        // A board without JSON gets no Lua file, although the folder for it is there.
        Assert.False(File.Exists(LuaFile("missing")));
        Assert.True(Directory.Exists(data.Path + MyTile.LuaFolder));
    }

    [Fact]
    public void A_board_file_that_cannot_be_read_is_left_as_it_is()
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(Path.GetDirectoryName(JsonFile("bad"))!);
        // The JSON breaks off inside its first record, so it cannot be parsed.
        File.WriteAllText(JsonFile("bad"), "{\"TilePropertie\":[{\"Posx\":1");

        new MyTile().AddTileProperties(new Cell(1, 1, 1), "bad", 3);
        new MyTile().SaveToLuaFile("bad");

        // Adding a cell rewrites the board file in other cases; here that would replace data that
        // could not be read, so the text has to stay exactly as it was, with no temporary file
        // left beside it.
        Assert.Equal("{\"TilePropertie\":[{\"Posx\":1", File.ReadAllText(JsonFile("bad")));
        Assert.False(File.Exists(LuaFile("bad")));
        Assert.Contains(log.Errors, e => e.Contains("bad.txt"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(JsonFile("bad"))!, "*.tmp"));
    }

    /// <summary>
    /// The names include parent steps, subfolders with either slash and an absolute path; each must
    /// be refused by all four entry points.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/board")]
    [InlineData("/etc/board")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("a\\b")]
    public void Board_names_that_are_not_plain_file_names_are_refused(string name)
    {
        using var log = new LogCapture();
        var tile = new MyTile();
        tile.AddTileProperties(new Cell(0, 0, 0), name, 1);
        tile.SaveToLuaFile(name);
        Assert.Null(tile.ReadData(name));
        Assert.Null(tile.GetTileProperties(new Cell(0, 0, 0), name));
        // Searches the whole data folder, so a file written under any subfolder would be noticed
        // too.
        Assert.Empty(Directory.GetFiles(data.Path, "*", SearchOption.AllDirectories));
        Assert.Contains(log.Errors, e => e.StartsWith("Refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike GetTileProperties, which answers null when the file is missing, ReadData throws.
    /// ThrowsAny also accepts derived types such as FileNotFoundException.
    /// </summary>
    [Fact]
    public void Reading_a_board_that_has_no_file_is_an_error() =>
        Assert.ThrowsAny<IOException>(() => new MyTile().ReadData("nothing"));

    [Fact]
    public void Run_maps_are_read_from_the_data_folder()
    {
        data.Write("Lua/RunMapConfig/run1.json",
            "{\"Name\":\"跑道\",\"MapLength\":120,\"StartCount\":3,"
            + "\"MapItemList\":[{\"Pos_X\":1.5,\"Pos_Y\":0,\"Pos_Z\":-4,\"Rot_Y\":90,\"Sca_X\":1,\"Sca_Y\":1,\"Sca_Z\":1,\"Order\":2,\"ItemType\":7,\"SpArg\":\"x\",\"ItemName\":\"box\"}],"
            + "\"MapGroundList\":[{\"Z\":30,\"Order\":1,\"ItemType\":0,\"ItemName\":\"g\"}]}");
        var helper = new SceneObject("H").AddComponent<HelperLua2C>();

        MapInfo map = helper.LoadMapInfoJson("run1", "json");

        Assert.Equal(("跑道", 120, 3), (map.Name, map.MapLength, map.StartCount));
        MapItem item = Assert.Single(map.MapItemList!);
        Assert.Equal((1.5f, -4f, 90f, 2, 7, "x", "box"), (item.Pos_X, item.Pos_Z, item.Rot_Y, item.Order, item.ItemType, item.SpArg, item.ItemName));
        Assert.Equal((30f, "g"), (map.MapGroundList![0].Z, map.MapGroundList[0].ItemName));
        Assert.ThrowsAny<IOException>(() => helper.LoadMapInfoJson("run2", "json"));
        // Capture starts after the missing-file case, so the logged refusal can only come from the
        // next call. That call returns a map with a null name where a missing file throws.
        using var log = new LogCapture();
        Assert.Null(helper.LoadMapInfoJson("../run1", "json").Name);
        Assert.Contains(log.Errors, e => e.StartsWith("Refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Tile_map_helpers_read_bounds_sprites_and_cell_centres()
    {
        var map = new SceneObject("Map").AddComponent<TileMap>();
        map.Transform.Position = new Vector3(10, 0, 0);
        // Cell depth is 0, so cell centres keep the map's own z.
        map.CellSize = new Vector3(2, 2, 0);
        var sprite = new TileSprite(new Texture2D(4, 4), new Rect(0, 0, 4, 4));
        map.SetTile(new Cell(-1, 2, 0), new Tile { Sprite = sprite });
        map.SetTile(new Cell(3, 5, 0), new MyTile());
        var helper = new SceneObject("H").AddComponent<HelperLua2C>();

        // The second argument is a size: x from -1 to 3 spans 5 cells, y from 2 to 5 spans 4, and
        // z spans 1.
        Assert.Equal(new CellBounds(new Cell(-1, 2, 0), new Cell(5, 4, 1)), Kel.LuaDefine.GetTileMapBounds(map));
        Assert.Same(sprite, Kel.LuaDefine.GetTileMapSprite(map, -1, 2, 0));
        // A tile without a sprite and, on the next line, a cell without a tile both answer null.
        Assert.Null(Kel.LuaDefine.GetTileMapSprite(map, 3, 5, 0));
        Assert.Null(Kel.LuaDefine.GetTileMapSprite(map, 0, 0, 0));
        // x is 10 + (-1 + 0.5) * 2 = 9 and y is (2 + 0.5) * 2 = 5.
        Assert.Equal(new Vector3(9, 5, 0), helper.GetCellCenterWorld(map, new Cell(-1, 2, 0)));
        // Going back, (9 - 10) / 2 is -0.5, which has to round down to -1; cutting off the
        // fraction would give cell 0.
        Assert.Equal(new Cell(-1, 2, 0), map.WorldToCell(new Vector3(9, 5, 0)));

        helper.ClearAllTiles(map);
        Assert.Equal(0, map.TileCount);
        Assert.Equal(default, Kel.LuaDefine.GetTileMapBounds(map));
        Assert.Equal(default, Kel.LuaDefine.GetTileMapBounds(null));
        Assert.Equal(Vector3.Zero, helper.GetCellCenterWorld(null, new Cell(1, 1, 1)));
    }
}
