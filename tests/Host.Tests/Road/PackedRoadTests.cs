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
        Assert.True(host.HasGameStart, string.Join("\n", f.Errors));
        Assert.True(SceneObject.Find("FirstScreen")?.ActiveInHierarchy);
        Assert.Equal("欢迎来到游戏", host.GetLuaEnv()!.DoString("return Game.texts.title")[0]);
        long frames = Convert.ToInt64(host.GetLuaEnv()!.DoString("return Game.frames")[0]);
        f.Frames(5);
        Assert.Equal(frames + 5, Convert.ToInt64(host.GetLuaEnv()!.DoString("return Game.frames")[0]));
        Assert.Empty(f.Errors);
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
        Assert.NotNull(((ProcedureCheckVersion)f.Current!).updateWindow);
        f.FramesUntil<ProcedureMain>();
        f.Frames(2);

        Assert.True(LuaManager.getInstance()!.HasGameStart);
        Assert.True(SceneObject.Find("FirstScreen")?.ActiveInHierarchy, string.Join("\n", f.Errors));
        Assert.Equal("欢迎来到游戏", LuaManager.getInstance()!.GetLuaEnv()!.DoString("return Game.texts.title")[0]);
        Assert.Empty(f.Errors);
    }
}
