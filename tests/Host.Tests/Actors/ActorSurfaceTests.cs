/*
 * Runs small Lua chunks against the members exposed to scripts and compares what comes back with
 * an expected value or error text. Each row of Rows carries a member name, a chunk and the
 * expected outcome; the single theory wraps the chunk in a protected call on a freshly started
 * script host. Map and Helper are Lua prefixes that rows put before their own code to get a tile
 * map in m and a helper component in h.
 */
using Host.Tests.Core;
using Host.Tests.Script;

namespace Host.Tests.Actors;

/// <summary>
/// The scene actors' and tools' script-facing members from the scripts' side: a call from Lua with
/// script-shaped arguments and its result, or "error: text" for the expected Lua error.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class ActorSurfaceTests
{
    /// <summary>
    /// Tiles sit at x 1 and 3 in row 2, with a gap at x 2. The bounds therefore start at 1, are 3
    /// wide and contain the empty cell (2, 2, 0). The trailing space lets a row append its code
    /// directly.
    /// </summary>
    const string Map = "local m = Kiln.SceneObject('M'):AddComponent(Kiln.TileMap()) m:SetTile(Kiln.Cell(1, 2, 0), Kiln.Tile()) m:SetTile(Kiln.Cell(3, 2, 0), Kiln.Tile()) ";
    const string Helper = "local h = Kiln.SceneObject('H'):AddComponent(HelperLua2C()) ";

    /// <summary>
    /// The member name serves only the failure messages. Integer results are expected as long and
    /// fractional ones as double, hence 0L and 8.0. The 8.0 is the centre of cell (1, 2, 0) at cell
    /// size 2: 1.5 * 2 + 2.5 * 2. The 2L adds Posy -2 to a count of 2 and a Lua length of 2.
    /// </summary>
    public static TheoryData<string, string, object> Rows => new()
    {
        // tile maps
        { "Kel.LuaDefine.GetTileMapBounds", Map + "local b = Kel.LuaDefine.GetTileMapBounds(m) return b.Min.X .. ' ' .. b.Size.X .. ' ' .. b.Max.Y .. ' ' .. tostring(b:Contains(Kiln.Cell(2, 2, 0)))", "1 3 3 true" },
        { "Kel.LuaDefine.GetTileMapBounds", "return Kel.LuaDefine.GetTileMapBounds(nil).Size.X", 0L },
        { "Kel.LuaDefine.GetTileMapSprite", Map + "m:GetTile(Kiln.Cell(1, 2, 0)).Sprite = nil return Kel.LuaDefine.GetTileMapSprite(m, 1, 2, 0) == nil and Kel.LuaDefine.GetTileMapSprite(nil, 0, 0, 0) == nil", true },
        { "Kel.LuaDefine.GetTileMapSprite", Map + "Kel.LuaDefine.GetTileMapSprite(m, 'a', 0, 0)", "error: bad argument #2" },
        { "HelperLua2C:GetCellCenterWorld", Map + Helper + "m.CellSize = System.Numerics.Vector3(2, 2, 0) local c = h:GetCellCenterWorld(m, Kiln.Cell(1, 2, 0)) return c.X + c.Y", 8.0 },
        { "HelperLua2C:GetCellCenterWorld", Helper + "h:GetCellCenterWorld(nil, { 1, 2 })", "error: bad argument #2" },
        { "HelperLua2C:ClearAllTiles", Map + Helper + "h:ClearAllTiles(m) h:ClearAllTiles(nil) return m.TileCount .. tostring(m:HasTile(Kiln.Cell(1, 2, 0)))", "0false" },
        { "Kiln.TileMap:WorldToCell", Map + "local c = m:WorldToCell(System.Numerics.Vector3(3.5, 2.2, 0)) m:SetTile(c, nil) return m.TileCount .. ' ' .. tostring(m:GetSprite(c))", "1 nil" },
        // run maps and the board tool (names that would leave their folder are refused)
        { "HelperLua2C:LoadMapInfoJson", Helper + "return h:LoadMapInfoJson('../secret', 'json').Name == nil", true },
        { "HelperLua2C:LoadMapInfoJson", Helper + "h:LoadMapInfoJson('no-such-run-map', 'json')", "error: NotFoundException" },
        { "MyTile", "local t = MyTile() t:AddTileProperties(Kiln.Cell(0, 0, 0), '../x', 1) t:SaveToLuaFile('/x') return tostring(t:ReadData('a/b')) .. ' ' .. tostring(t:GetTileProperties(Kiln.Cell(0, 0, 0), 'no-such-board')) .. ' ' .. t.tilePropertiesDic.Count .. tostring(t.tilePropertiesDic:ContainsKey(Kiln.Cell(0, 0, 0)))", "nil nil 1true" },
        { "MyTile", "MyTile():GetTileProperties({ 0, 0, 0 }, 'b')", "error: bad argument #1" },
        // the records
        { "TileProperties", "local d = TilePropertiesData() local p = TileProperties() p.Posx = 3 p.Posy = -2 p.Id = 17 d.TilePropertie = { p, TileProperties() } return d.TilePropertie[0].Posy + d.TilePropertie.Count + #d.TilePropertie", 2L },
        { "Kel.ADVBlock", "local b = Kel.ADVBlock() b.pos = Kel.ADVVector3() b.pos.x = 1.5 b.pathName = 'p' b.landType = 2 local c = Kel.ADVMapConfig() c.blocks = { b } return c.blocks[0].pos.x + c.blocks.Length + b.landType", 4.5 },
        { "Kel.ADVEventConfig", "return Kel.ADVEventConfig() ~= nil", true },
        { "MapInfo", "local m = MapInfo() m.MapLength = 5 m.Name = '跑道' return m.Name .. m.MapLength .. tostring(m.MapItemList)", "跑道5nil" },
        { "MapItem", "local i = MapItem() i.Sca_Z = 2 i.ItemName = 'box' local g = MapGround() g.Z = 1.5 return i.ItemName .. (i.Sca_Z + g.Z)", "box3.5" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_member_answers_a_script_shaped_call(string member, string chunk, object expected)
    {
        using ScriptHostFixture f = ScriptExposureTests.Started();
        // The protected call turns a Lua error into the results false and message, so expected
        // errors can be checked as data. The inner function also gives the chunk's own return and
        // locals a scope.
        object?[] r = f.Env.DoString($"local ok, v = pcall(function() {chunk} end) return ok, v", "row");
        if (expected is string text && text.StartsWith("error: ", StringComparison.Ordinal))
        {
            Assert.True(r[0] is false, $"{member}: no error ({r[1]})");
            // Only the text after the prefix has to occur somewhere in the message, so a position
            // or other wording around it does not matter.
            Assert.Contains(text["error: ".Length..], (string)r[1]!);
        }
        else
        {
            // When the call failed, the second result is the Lua error, which is why it is put in
            // the message.
            Assert.True(r[0] is true, $"{member}: {r[1]}");
            Assert.Equal(expected, r[1]);
        }
    }
}
