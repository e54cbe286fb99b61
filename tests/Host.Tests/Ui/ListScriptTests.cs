/*
 * Drives the three list wrappers from Lua, with Lua functions as their callbacks, to check the
 * binding as well as the lists. A test starts a script host, builds a ListScene in its engine and
 * hands the list object and template over as globals. Lua chunks then create the wrapper and
 * record what the callbacks receive in globals such as log and shown. Later chunks return those
 * values to C#, so the chunks of a test depend on running in order.
 */
using System.Numerics;
using Host.Tests.Core;
using Host.Tests.Script;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>Scripts drive the lists through the binding with their own functions as callbacks.</summary>
[Collection(HostStatics.Name)]
public sealed class ListScriptTests
{
    /// <summary>
    /// The Main script creates the global log table that the callbacks append to, so it has to be
    /// packaged before the host starts.
    /// </summary>
    static ScriptHostFixture Started()
    {
        var f = new ScriptHostFixture();
        f.Packaged("Main", "log = {}");
        f.Start();
        return f;
    }

    /// <summary>
    /// Returns the chunk's return values in order. Lua integers arrive as long and floats as
    /// double, which is why the expected values are written as 8L or -550.0.
    /// </summary>
    static object?[] Run(ScriptHostFixture f, string chunk) => f.Env.DoString(chunk, "probe");

    [Fact]
    public void ScriptsSpawnResizeRefreshAndHearClicksOfTheLineList()
    {
        using ScriptHostFixture f = Started();
        var s = new ListScene(f.Engine);
        f.Env.SetGlobal("listObject", s.List);
        f.Env.SetGlobal("template", s.Template);
        // The negative cell height makes the lines run downwards. Items are keyed by object name,
        // so shown gives the entry last bound to an item even after the item is reused.
        Run(f, """
            list = listObject:AddComponent(Kel.KelSuperScrollListWrapper())
            list.Grid.arrangement = SuperScrollListWrapper.Arrangement.Vertical
            list.Grid.cellHeight = -200
            shown = {}
            list:SetRefreshCallback(function(go, i) shown[go.Name] = i end)
            list:SetClickCallback(function(go, i) log[#log + 1] = "click " .. i end)
            list:SetSubClickCallback("Button", function(go, i) log[#log + 1] = go.Name .. " " .. i end)
            list:SetDragEndCallback(function(go, i) log[#log + 1] = "end " .. i end)
            list:SpawnNewList(template, 100, 0)
            """);
        // Index 7 is the last of the 8 items, counted from 0 as in C#. It holds the last entry: 99
        // of 100 here, and 19 once the list is resized to 20.
        Assert.Equal([8L, 100L, 99L], Run(f, "return list.ItemSize, list.DataSize, shown[list.ItemList[7].Name]"));

        Run(f, "list:SetPositionByIndex(50, false)");
        // Active items can lie outside the window, so this takes the highest one whose cell centre
        // (200, -100) is visible. After the jump that is entry 50.
        Transform top = s.List.Transform.Children.Where(t => t.SceneObject.ActiveSelf)
            .OrderByDescending(t => t.Position.Y).First(t => s.Panel.IsVisible(t.TransformPoint(new Vector3(200, -100, 0))));
        s.Pointer.Tap(s.ScreenOfItem(top));
        // The button's corner is at (20, -20) and it is 20 wide and high, so (30, -30) is its
        // centre.
        s.Pointer.Tap(s.Pointer.ScreenOf(top.TransformPoint(new Vector3(30, -30, 0))));
        Vector2 from = s.ScreenOfItem(top);
        s.Pointer.Drag(from, from + new Vector2(0, 40));
        // Three log lines in total mean that the tap on the button raised no item click and the
        // drag raised no click at all. The drag-end callback receives 0 here, not the entry index.
        Assert.Equal([3L, "click 50", "Button 50", "end 0"], Run(f, "return #log, log[1], log[2], log[3]"));

        Run(f, """
            list:Resize(20)
            list:RefreshSpecifiedItem(19)
            list:RefreshAllItems()
            """);
        Assert.Equal([20L, 19L], Run(f, "return list.DataSize, shown[list.ItemList[7].Name]"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ScriptsGiveTheHeightsOfTheVariableHeightList()
    {
        using ScriptHostFixture f = Started();
        var s = new ListScene(f.Engine);
        f.Env.SetGlobal("listObject", s.List);
        f.Env.SetGlobal("template", s.Template);
        // The callback returns negative heights of 100, 150 and 200 in turn. The move handler is
        // kept in a global so that the same function can be passed again to remove it.
        Run(f, """
            list = listObject:AddComponent(SuperScrollListTableWrapper())
            list.itemLineSize = 8
            asked, shown = 0, {}
            list:SetRefreshCalCallback(function(go, i) asked = asked + 1 return -(100 + (i % 3) * 50) end)
            list:SetRefreshCallback(function(go, i) shown[i] = go end)
            list:SpawnNewList(template, 30, 0)
            moves = 0
            onMove = function(panel) moves = moves + 1 end
            list:AddOnMoveEvent(onMove)
            list:SetPositionByIndex(4, false)
            """);
        // Entry 4 sits below 100 + 150 + 200 + 100 of the entries above it.
        Assert.Equal([30L, -550.0, 1L, 1L], Run(f, "return asked, shown[4].Transform.LocalPosition.Y, list:CheckIndexGameObjectContains(5), moves"));
        // Jumping after the handler is removed must leave moves at 1. Resizing to 31 measures
        // every entry again, so asked goes from 30 to 30 + 31 = 61.
        Run(f, """
            list:RemoveOnMoveEvent(onMove)
            list:SetPositionByIndex(20, false)
            list:Resize(31)
            """);
        Assert.Equal([61L, 1L, 31L], Run(f, "return asked, moves, list.DataSize"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ScriptsAppendToTheItemRingAtBothEnds()
    {
        using ScriptHostFixture f = Started();
        var s = new ListScene(f.Engine, viewHeight: 400);
        f.Env.SetGlobal("listObject", s.List);
        f.Env.SetGlobal("template", RingTemplate.Make(s));
        // The refresh callback sets the height itself, from 60 to 120 by entry. NewItemAppend
        // takes the new total, so 21 adds the single entry 20.
        Run(f, """
            ring = listObject:AddComponent(SuperScrollTableWrapper())
            ring.padding = 4
            shown = {}
            ring:SetRefreshCallback(function(go, i)
                shown[i] = go
                go:GetComponent(Widgets.Widget).height = 60 + (i % 4) * 20
            end)
            ring:SetClickCallback(function(go, i) log[#log + 1] = "click " .. i end)
            ring:SetLongPressClick(function(go, i, down) log[#log + 1] = (down and "down " or "up ") .. i end)
            ring:SpawnNewList(template, 20, 1)
            followed = ring:NewItemAppend(21)
            """);
        Assert.Equal([true, 21L, 20L], Run(f, "return followed, ring.DataSize, shown[20] ~= nil and 20 or -1"));
        // Entry 20 is 60 + (20 % 4) * 20 = 60 high, so y = -30 is its middle.
        Vector3 newest = ((SceneObject)Run(f, "return shown[20]")[0]!).Transform.TransformPoint(new Vector3(200, -30, 0));
        s.Pointer.Tap(s.Pointer.ScreenOf(newest));
        // One tap reports press, release and click, in that order.
        Assert.Equal([3L, "down 20", "up 20", "click 20"], Run(f, "return #log, log[1], log[2], log[3]"));

        Run(f, """
            ring:NewItemAppendFore(30)
            ring:ScrollToIndex(3)
            """);
        Assert.Equal([30L, 2L, 2L], Run(f, "return ring.DataSize, ring:CheckIndexGameObjectContains(4), ring:CheckIndexGameObjectContains(0)"));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The cases are a wrong argument type, a missing template and a callback that raises an error.
    /// The list already has 10 entries, so Resize(3) has items to rebind and reaches the failing
    /// callback. A false first result shows that pcall caught the error inside Lua.
    /// </summary>
    [Theory]
    [InlineData("list:Resize('many')")]
    [InlineData("list:SpawnNewList(nil)")]
    [InlineData("list:SetRefreshCallback(function(go, i) error('bad data ' .. i) end) list:Resize(3)")]
    public void ScriptMistakesBecomeLuaErrors(string chunk)
    {
        using ScriptHostFixture f = Started();
        var s = new ListScene(f.Engine);
        f.Env.SetGlobal("listObject", s.List);
        f.Env.SetGlobal("template", s.Template);
        Run(f, "list = listObject:AddComponent(Kel.KelSuperScrollListWrapper()) list:SpawnNewList(template, 10, 0)");
        object?[] result = Run(f, "return pcall(function() " + chunk + " end)");
        Assert.Equal(false, result[0]);
    }
}
