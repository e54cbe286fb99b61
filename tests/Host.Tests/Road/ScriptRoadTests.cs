/*
 * Checks that the Lua scripts run once start-up reaches ProcedureMain, and that scripts and host
 * see each other's state. Each test writes the scripts into the package or update folder first,
 * because Main is read from there; some append code to Main to mark or probe it. Once
 * ProcedureMain is current, further frames are stepped so that the host starts, and then Lua and
 * Number read the script globals back. Both helpers go through the current LuaManager, so they can
 * be used only after that point.
 */
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;
using Widgets;

namespace Host.Tests.Road;

[Collection(HostStatics.Name)]
public class ScriptRoadTests
{
    static object?[] Lua(string chunk) => LuaManager.getInstance()!.GetLuaEnv()!.DoString(chunk);

    /// <summary>
    /// Wraps the expression in a return and takes the first result; Convert accepts the value
    /// whether Lua gives an integer or a float.
    /// </summary>
    static long Number(string expression) => Convert.ToInt64(Lua("return " + expression)[0]);

    [Fact]
    public void In_package_mode_the_road_ends_in_Main_running_from_the_package_and_the_per_frame_globals_being_called()
    {
        using var f = new RoadFixture();
        TestPackage.WritePackageScripts(f, TestPackage.ContentScripts());
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();
        // The host attached in Main's enter starts in the next frame's start pass.
        f.Frames(1);

        LuaManager host = LuaManager.getInstance()!;
        Assert.NotNull(host);
        Assert.Same(SceneObject.Find("UI Root"), host.SceneObject);
        Assert.True(host.HasGameStart);
        Assert.NotNull(host.luaUpdater);
        Assert.Equal("欢迎来到游戏", Lua("return Game.texts.title")[0]);
        Assert.Equal("Developing", Lua("return Game.readouts.channel")[0]);
        Assert.NotNull(host.onGetLanguageContent);
        Assert.Equal(2, host.GetRenderQuality());

        // Both counters are read before stepping, so 30 frames must add exactly 30 to each.
        long updates = Number("Game.frames"), lates = Number("Game.lateFrames");
        f.Frames(30);
        Assert.Equal(updates + 30, Number("Game.frames"));
        Assert.Equal(lates + 30, Number("Game.lateFrames"));
        // Half a second of fixed steps at the engine's step length.
        Assert.InRange(Number("Game.fixedSteps"), 1, 60);
        // The script's time is the sum of the frame lengths: 60 frames of 1/60 s would make 1 s.
        // It is compared to three decimals.
        Assert.Equal((double)(Number("Game.frames") * RoadFixture.Frame), Convert.ToDouble(Lua("return Game.time")[0]), 3);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Main_builds_the_first_screen_whose_button_click_the_script_handles()
    {
        using var f = new RoadFixture();
        TestPackage.WritePackageScripts(f, TestPackage.ContentScripts());
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();
        f.Frames(2);

        SceneObject screen = SceneObject.Find("FirstScreen")!;
        Assert.True(screen.ActiveInHierarchy);
        Label Text(string name) => screen.Transform.Find(name)!.SceneObject.GetComponent<Label>()!;
        Assert.Equal("欢迎来到游戏", Text("Title").text);
        Assert.Equal("渠道: Developing", Text("Channel").text);
        Assert.Equal("资源版本: 安装包", Text("Version").text);
        Assert.Equal("开始冒险", screen.Transform.Find("StartButton/Caption")!.SceneObject.GetComponent<Label>()!.text);
        Assert.NotNull(Text("Title").trueTypeFont);

        var listener = screen.Transform.Find("StartButton")!.SceneObject.GetComponent<EventListener>()!;
        listener.OnClick();
        listener.OnClick();
        Assert.Equal(2L, Number("Game.clicks"));
        // The text ends with the click count, so two clicks give 2.
        Assert.Equal("冒险开始! 第2次", Text("Status").text);
        // This package carries the scripts alone, so the click sound the scripts ask for is not there
        // (the packed road plays it).
        Assert.Equal([], f.Errors.Where(e => !e.Contains("'Assets/AssetsBundle/Sound/SoundEffects/click.ogg'")));
    }

    [Fact]
    public void In_hot_update_mode_the_scripts_come_from_the_update_folders_ludat_files_after_the_relation_build()
    {
        using var f = new RoadFixture(hotUp: true);
        HelpersBridge.BytesKey = HostStatics.TestKey;
        var scripts = TestPackage.ContentScripts();
        // Marks the updated copy, so that the test sees which one ran.
        scripts["Main"] += "\nGame.source = 'update'\n";
        // With 120 extra resources the list passes the 100 that one report of the build covers, so
        // the scripts have to wait for more than one slice.
        TestPackage.WriteUpdateFolder(f, scripts, extraResources: 120);
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();
        f.Frames(2);

        Assert.True(LuaManager.getInstance()!.HasGameStart);
        Assert.Equal("update", Lua("return Game.source")[0]);
        Assert.True(Number("Game.frames") >= 1);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_next_frame_call_from_a_script_runs_in_the_next_frame_and_a_timed_one_in_game_time()
    {
        using var f = new RoadFixture();
        var scripts = TestPackage.ContentScripts();
        // The new Update keeps the old one and calls it first, so Game.frames has already counted
        // the current frame when it is compared with 3. That comparison holds in one frame only,
        // so each call is registered once.
        scripts["Main"] += """

            Calls = {}
            local oldUpdate = Update
            function Update(dt, udt)
                oldUpdate(dt, udt)
                if Game.frames == 3 then
                    Kel.GF.Instance:AddNextFrameCall(function(arg) Calls.next = Game.frames; Calls.arg = arg end, "x")
                    Kel.GF.Instance:AddWaitForSecondsCall(function() Calls.timed = Game.frames end, 0.5)
                end
            end
            """;
        TestPackage.WritePackageScripts(f, scripts);
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();
        f.Frames(60);

        Assert.True(f.Errors.Count() == 0, string.Join("\n", f.Errors));
        // Registered in frame 3, run in frame 4.
        Assert.Equal(4L, Number("Calls.next"));
        Assert.Equal("x", Lua("return Calls.arg")[0]);
        // 0.5 s is 30 frames of 1/60 s, so 3 + 30 = 33; rounding in the summed time may cost one
        // frame more.
        Assert.InRange(Number("Calls.timed"), 33, 34);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Scripts_read_and_write_the_jump_statics_and_read_the_procedure_types()
    {
        using var f = new RoadFixture();
        TestPackage.WritePackageScripts(f, TestPackage.ContentScripts());
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();
        f.Frames(1);

        // The assignment in Lua must reach the C# static itself; the fixture has reset it to none,
        // so lobby can come only from here.
        Lua("Kel.GameProcedure.CurrentProceduerJump = Kel.ProceduerType.lobby");
        Assert.Equal(ProceduerType.lobby, GameProcedure.CurrentProceduerJump);
        Assert.Equal(false, Lua("return Kel.GameProcedure.IsTestBattle")[0]);
    }
}
