/*
 * Runs start-up on what the packer builds from the content folder, and checks much of it from the
 * scripts' side through the Lua environment. In package mode the fixture has the packer write
 * straight into the streaming folder; in hot-update mode the packer builds into a side folder, and
 * the version list and .ludat scripts are copied to the update folder. Either way the first scene
 * is loaded only after the files are in place, and the frames stepped after ProcedureMain give the
 * scripting host time to start.
 */
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Road;

[Collection(HostStatics.Name)]
public class PackedRoadTests
{
    [Fact]
    public void The_package_that_the_packer_builds_from_the_content_carries_the_road_to_the_scripting_host()
    {
        using var f = new RoadFixture(packageFromPacker: true);
        f.LoadFirstScene();
        // Counted straight after the load, before any frame: a component added to or lost from the
        // framework changes this number.
        Assert.Equal(19, Quillon.QuillonEntry.Count);
        f.FramesUntil<ProcedureMain>();
        f.Frames(1);

        Assert.NotNull(LuaManager.getInstance());
        Assert.Equal(["游戏启动", "进入游戏"], f.Infos.Where(l => l is "游戏启动" or "进入游戏"));
        Assert.True(GameEntry.Resource!.Manager.VersionListParsed);
    }

    [Fact]
    public void In_package_mode_the_packers_script_bundle_runs_Main_and_its_per_frame_globals()
    {
        using var f = new RoadFixture(packageFromPacker: true);
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();
        f.Frames(2);

        LuaManager host = LuaManager.getInstance()!;
        // The captured errors become the failure message, since a Main that failed to run shows
        // itself here first.
        Assert.True(host.HasGameStart, string.Join("\n", f.Errors));
        Assert.True(SceneObject.Find("FirstScreen")?.ActiveInHierarchy);
        Assert.Equal("欢迎来到游戏", host.GetLuaEnv()!.DoString("return Game.texts.title")[0]);
        // The counter is already running, so its value now is the baseline for exactly five more
        // calls.
        long frames = Convert.ToInt64(host.GetLuaEnv()!.DoString("return Game.frames")[0]);
        f.Frames(5);
        Assert.Equal(frames + 5, Convert.ToInt64(host.GetLuaEnv()!.DoString("return Game.frames")[0]));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_first_screens_click_and_a_toggles_switch_play_the_packed_sounds_in_the_effect_group()
    {
        using var f = new RoadFixture(packageFromPacker: true);
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();
        f.Frames(2);
        Quillon.SoundComponent sound = GameEntry.Sound!;
        Quillon.SoundGroup effects = sound.GetSoundGroup(Quillon.SoundComponent.EffectGroupName)!;

        SceneObject.Find("FirstScreen")!.Transform.Find("StartButton")!.SceneObject.GetComponent<Widgets.EventListener>()!.OnClick();
        var toggle = new SceneObject("toggle").AddComponent<Widgets.Toggle>();
        toggle.onChange.Add(() => { });
        f.Frames(1);
        toggle.value = true;

        // The script keeps the id of the sound it started, which ties the click to a sound that is
        // really playing.
        long click = Convert.ToInt64(LuaManager.getInstance()!.GetLuaEnv()!.DoString("return Game.lastSound")[0]);
        Assert.True(sound.IsPlayingSound((int)click));
        // One frame of about 0.017 s has passed since the click, so its 0.08 s sound still
        // overlaps the switch's.
        Assert.Equal(2, effects.PlayingCount);
        Assert.Equal(["click", "change"], effects.Sources.Select(s => s.Clip!.Name));
        // The click is 0.08 s long, the switch 0.12 s: both are over within ten frames.
        f.Frames(10);
        Assert.Equal(0, effects.PlayingCount);
        Assert.Empty(f.Errors);
    }

    // The scripts' schema reader and "pb" over what the packer built from the content's .proto files,
    // in both modes: the bundled text asset in package mode, the enciphered seed in hot-update mode.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_packed_schema_reaches_the_scripts_through_GetMessagePB_and_pb_load(bool hotUp)
    {
        using var f = hotUp ? HotUpdateFromPacker() : new RoadFixture(packageFromPacker: true);
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();
        f.Frames(2);

        // Encodes a message and decodes it again, so the schema has to serve both directions; the
        // enum lookup checks that enums were packed too. The name is not ASCII, so text encoding
        // is tested as well.
        object?[] answer = LuaManager.getInstance()!.GetLuaEnv()!.DoString("""
            local pb = require("pb")
            local schema = Kel.LuaDefine.GetMessagePB()
            assert(schema ~= nil, "no schema")
            assert(pb.load(schema))
            local bytes = pb.encode("game.LoginRsp", { result = 0, player_id = 42, name = "林" })
            local back = pb.decode("game.LoginRsp", bytes)
            return back.player_id, back.name, pb.enum("game.MsgId", "CHAT_MSG")
            """, "schema_probe");
        // Lua integers arrive as long, hence the L suffixes.
        Assert.Equal([42L, "林", 6L], answer);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Builds a hot-update fixture whose update folder holds the packer's list and scripts. The
    /// first scene is not loaded yet, and the caller owns the fixture and must dispose it.
    /// </summary>
    static RoadFixture HotUpdateFromPacker()
    {
        var f = new RoadFixture(hotUp: true);
        string built = Path.Combine(f.Root, "packed");
        var formats = Packer.HostFormats.TryCreate(null, ["--set", "BytesKey=" + HostStatics.TestKey])!;
        Packer.PackageBuilder.Build(new Packer.PackOptions { ContentPath = RoadFixture.ContentFolder, OutputPath = built }, formats);
        // File.Copy creates no folders, so the target has to exist first.
        Directory.CreateDirectory(Path.Combine(f.UpdateFolder, "Lua"));
        File.Copy(Path.Combine(built, "Android", "list.dat"), Path.Combine(f.UpdateFolder, "list.dat"));
        string seeds = Path.Combine(built, "Android", "Lua");
        // Subfolders are searched and rebuilt, so a seed at a/b.ludat lands at Lua/a/b.ludat in
        // the update folder.
        foreach (string script in Directory.EnumerateFiles(seeds, "*.ludat", SearchOption.AllDirectories))
        {
            string target = Path.Combine(f.UpdateFolder, "Lua", Path.GetRelativePath(seeds, script));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(script, target);
        }
        return f;
    }

    [Fact]
    public void In_hot_update_mode_the_packers_enciphered_scripts_and_list_in_the_update_folder_run_the_first_screen()
    {
        using var f = new RoadFixture(hotUp: true);
        string built = Path.Combine(f.Root, "packed");
        var formats = Packer.HostFormats.TryCreate(null, ["--set", "BytesKey=" + HostStatics.TestKey])!;
        Packer.PackageBuilder.Build(new Packer.PackOptions { ContentPath = RoadFixture.ContentFolder, OutputPath = built }, formats);
        // What the downloader leaves in the update folder: the version list and the enciphered scripts.
        Directory.CreateDirectory(Path.Combine(f.UpdateFolder, "Lua"));
        File.Copy(Path.Combine(built, "Android", "list.dat"), Path.Combine(f.UpdateFolder, "list.dat"));
        foreach (string script in Directory.EnumerateFiles(Path.Combine(built, "Android", "Lua"), "*.ludat"))
            File.Copy(script, Path.Combine(f.UpdateFolder, "Lua", Path.GetFileName(script)));

        f.LoadFirstScene();
        f.Frames(1);
        // Package mode shows no update window, so finding one proves that the hot-update road was
        // taken.
        Assert.NotNull(((ProcedureCheckVersion)f.Current!).updateWindow);
        f.FramesUntil<ProcedureMain>();
        f.Frames(2);

        Assert.True(LuaManager.getInstance()!.HasGameStart);
        Assert.True(SceneObject.Find("FirstScreen")?.ActiveInHierarchy, string.Join("\n", f.Errors));
        Assert.Equal("欢迎来到游戏", LuaManager.getInstance()!.GetLuaEnv()!.DoString("return Game.texts.title")[0]);
        Assert.Empty(f.Errors);
    }
}
