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
    static ScriptHostFixture Started()
    {
        var f = new ScriptHostFixture();
        f.Packaged("Main", "log = {}");
        f.Start();
        return f;
    }

    static object?[] Run(ScriptHostFixture f, string chunk) => f.Env.DoString(chunk, "probe");

    [Fact]
    public void ScriptsSpawnResizeRefreshAndHearClicksOfTheLineList()
    {
        using ScriptHostFixture f = Started();
        var s = new ListScene(f.Engine);
        f.Env.SetGlobal("listObject", s.List);
        f.Env.SetGlobal("template", s.Template);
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
        Assert.Equal([8L, 100L, 99L], Run(f, "return list.ItemSize, list.DataSize, shown[list.ItemList[7].Name]"));

        Run(f, "list:SetPositionByIndex(50, false)");
        Transform top = s.List.Transform.Children.Where(t => t.SceneObject.ActiveSelf)
            .OrderByDescending(t => t.Position.Y).First(t => s.Panel.IsVisible(t.TransformPoint(new Vector3(200, -100, 0))));
        s.Pointer.Tap(s.ScreenOfItem(top));
        s.Pointer.Tap(s.Pointer.ScreenOf(top.TransformPoint(new Vector3(30, -30, 0))));
        Vector2 from = s.ScreenOfItem(top);
        s.Pointer.Drag(from, from + new Vector2(0, 40));
        Assert.Equal([3L, "click 50", "Button 50", "end 0"], Run(f, "return #log, log[1], log[2], log[3]"));

        Run(f, """
            list:Resize(20)
            list:RefreshSpecifiedItem(19)
            list:RefreshAllItems()
            """);
        Assert.Equal([20L, 19L], Run(f, "return list.DataSize, shown[list.ItemList[7].Name]"));
        Assert.Empty(f.Errors);
    }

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
