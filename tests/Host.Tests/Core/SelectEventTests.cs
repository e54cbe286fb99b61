/*
 * Checks that selection handlers can be added and removed both from Lua and from C#. Each test
 * registers handlers through Utils, changes EventSystem.selectedObject to raise the notification,
 * and compares what was recorded with the changes made while a handler was attached.
 */
using Host.Tests.Core;
using Host.Tests.Script;
using Kel;
using Kiln;
using Moonbind;
using Widgets;

namespace Host.Tests.Core;

/// <summary>Scripts hang handlers on the toolkit's selection notification and take them off again.</summary>
[Collection(HostStatics.Name)]
public sealed class SelectEventTests
{
    [Fact]
    public void A_script_removes_its_handler_by_passing_the_same_function_again()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", """
            heard = {}
            function Keep(go, selected) heard[#heard + 1] = "keep:" .. go.Name .. ":" .. tostring(selected) end
            function Drop(go, selected) heard[#heard + 1] = "drop:" .. go.Name end
            """);
        f.Start();
        // Drop is added first and removed last, so its removal must find the right handler while
        // Keep stays attached.
        f.Env.DoString("Kel.Utils.UICameraAddSelectEvent(Drop) Kel.Utils.UICameraAddSelectEvent(Keep) Kel.Utils.UICameraRemoveSelectEvent(Drop)");
        // Removing what was never added, or nil, changes nothing.
        f.Env.DoString("Kel.Utils.UICameraRemoveSelectEvent(function() end) Kel.Utils.UICameraRemoveSelectEvent(nil)");

        EventSystem.selectedObject = new SceneObject("A");
        // Clearing the selection notifies for the object that loses it, which is why the second
        // entry is "keep:A:false".
        EventSystem.selectedObject = null;
        f.Env.DoString("Kel.Utils.UICameraRemoveSelectEvent(Keep)");
        // Keep is gone by now, so selecting B must leave the count at 2.
        EventSystem.selectedObject = new SceneObject("B");

        var heard = (LuaTable)f.Global("heard")!;
        Assert.Equal(2, heard.Length);
        Assert.Equal("keep:A:true", heard[1L]);
        Assert.Equal("keep:A:false", heard[2L]);
    }

    [Fact]
    public void Host_handlers_are_added_and_removed_as_delegates()
    {
        using var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        var heard = new List<bool>();
        EventSystem.SelectionDelegate handler = (_, s) => heard.Add(s);
        Utils.UICameraAddSelectEvent(handler);
        EventSystem.selectedObject = new SceneObject("A");
        // Removed between selecting and clearing, so the false notification for A must not reach
        // the list.
        Utils.UICameraRemoveSelectEvent(handler);
        EventSystem.selectedObject = null;

        Assert.Equal([true], heard);
    }
}
