/*
 * Checks that handlers set through LuaDefine reach script functions when a pointer acts on a
 * widget, and that a UI world point maps to screen pixels. ScriptUi.Build supplies the camera,
 * target and pointer; the pointer's taps, scrolls and drags then produce the events. The Lua
 * handlers write to a journal table and a drag sum, which the test reads back from the globals
 * after the last gesture.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;
using Widgets;

namespace Host.Tests.Script;

/// <summary>The listener setters and the UI screen point, driven by a real pointer through the event system.</summary>
[Collection(HostStatics.Name)]
public sealed class LuaDefineListenerTests
{
    [Fact]
    public void Script_handlers_receive_click_press_drag_drag_end_and_wheel()
    {
        using var f = new ScriptHostFixture();
        // The journal keeps the order of events, while drag deltas are summed apart from it, so
        // the number of drag steps does not change the expected entries.
        f.Packaged("Main", """
            local D = Kel.LuaDefine
            journal = {}
            dragged = 0
            function Hook(obj)
              D.SetClickListener(obj, function(go) journal[#journal + 1] = "click:" .. go.Name end)
              D.SetPressListener(obj, function(go, down) journal[#journal + 1] = down and "down" or "up" end)
              D.SetDragListener(obj, function(go, delta) dragged = dragged + delta.X end)
              D.SetDragEndListener(obj, function(go) journal[#journal + 1] = "dragend" end)
              D.SetScrollWheelListener(obj, function(go, d) journal[#journal + 1] = "wheel" .. (d > 0 and "+" or "-") end)
            end
            function Rehook(obj)
              D.SetClickListener(obj, function(go) journal[#journal + 1] = "second" end)
            end
            """);
        f.Start();
        ScriptUi ui = ScriptUi.Build(f, new Vector3(-200, 0, 0));
        using (var hook = f.Env.GetGlobal<LuaFunction>("Hook")!) hook.Call(ui.Target);
        // Five setters ran on one object, yet they must share a single listener component and not
        // add one each.
        Assert.Single(ui.Target.GetComponents<EventListener>());

        ui.Pointer.Tap(ui.Centre);
        ui.Pointer.Scroll(1);
        ui.Pointer.Drag(ui.Centre, ui.Centre + new Vector2(200, 0), steps: 4);
        // The second setter replaces the click handler on the same listener.
        using (var rehook = f.Env.GetGlobal<LuaFunction>("Rehook")!) rehook.Call(ui.Target);
        ui.Pointer.Tap(ui.Centre);

        Assert.Single(ui.Target.GetComponents<EventListener>());
        var journal = (LuaTable)f.Global("journal")!;
        string[] entries = Enumerable.Range(1, (int)journal.Length).Select(i => (string)journal[(long)i]!).ToArray();
        // The first tap gives down, up and click; the scroll gives wheel+; the drag gives down,
        // dragend and up with no click; the tap after Rehook gives down, up and second. Press
        // entries survive Rehook because it replaces the click handler alone.
        Assert.Equal(["down", "up", "click:Target", "wheel+", "down", "dragend", "up", "down", "up", "second"], entries);
        Assert.Equal(200.0, (double)f.Global("dragged")!, 1);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Setters_take_a_component_and_ignore_a_missing_object()
    {
        using var f = new ScriptHostFixture();
        var obj = new SceneObject("Holder");
        Transform t = obj.Transform;
        LuaDefine.SetClickListener(t, _ => { });
        LuaDefine.SetClickListener(null, _ => { });
        var gone = new SceneObject("Gone");
        // The object is destroyed before the setter runs, so the C# reference is not null but the
        // setter must still add no listener.
        EngineObject.DestroyImmediate(gone);
        LuaDefine.SetDragListener(gone, (_, _) => { });

        Assert.NotNull(obj.GetComponent<EventListener>()!.onClick);
        Assert.Null(gone.GetComponent<EventListener>());
    }

    [Fact]
    public void UIWorldPos2ScreenPos_uses_the_UI_camera_and_answers_zero_without_one()
    {
        using var f = new ScriptHostFixture();
        // This must come before ScriptUi.Build, while there is no UI camera to map with.
        Assert.Equal(Vector3.Zero, LuaDefine.UIWorldPos2ScreenPos(0, 0));

        ScriptUi ui = ScriptUi.Build(f, new Vector3(-200, 0, 0));
        Vector3 world = ui.Target.Transform.Position;
        Vector3 before = LuaDefine.UIWorldPos2ScreenPos(world.X, world.Y);
        // The tap makes the event system work between the two readings, so equal results show that
        // the mapping does not depend on a pointer event having happened first. The expected X is
        // 1280 / 2 - 200 = 440, and Y is 720 / 2 = 360.
        ui.Pointer.Tap(ui.Centre);
        Vector3 after = LuaDefine.UIWorldPos2ScreenPos(world.X, world.Y);

        // 200 design units left of the centre of a 1280 x 720 screen drawn at 720 design units high.
        Assert.Equal(440, before.X, 1);
        Assert.Equal(360, before.Y, 1);
        Assert.Equal(0, before.Z);
        Assert.Equal(before, after);
        Assert.Same(ui.Camera, EventSystem.currentCamera);
    }
}
