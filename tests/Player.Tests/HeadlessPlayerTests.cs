using Player;

namespace Player.Tests;

[Collection(InProcessPlayer.Name)]
public sealed class HeadlessPlayerTests : IDisposable
{
    readonly TempFolder folder = new("player-headless-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_headless_run_builds_the_package_starts_the_dev_servers_draws_the_first_screen_and_exits_0()
    {
        string shot = Path.Combine(folder.Path, "frame.png");
        string build = Path.Combine(folder.Path, "build");
        int code = PlayerLoop.Run(new PlayerOptions { Headless = true, Frames = 3, Screenshot = shot, ContentPath = RepositoryPaths.Content, BuildPath = build, PackageMode = true });
        Assert.Equal(0, code);
        FirstScreenFrame.AssertShowsFirstScreen(shot);
        Assert.True(File.Exists(Path.Combine(build, "package", "Android", "lua.dat")));
        // The update server's tree for the embedded servers, as the packer's server command lays it out.
        Assert.True(File.Exists(Path.Combine(build, "server", "cdn", "cdn1", "update", "Developing", "Version.json")));
    }

    [Fact]
    public void The_installed_road_asks_consent_checks_the_update_server_and_reaches_the_first_screen()
    {
        string shot = Path.Combine(folder.Path, "frame.png");
        string data = Path.Combine(folder.Path, "data");
        // The update server and the loads take their own time while the frames are stepped: the
        // run waits for the first screen and takes its frame a fixed number of frames after it
        // shows. It runs on a thread of its own only so that a road that never gets there fails
        // instead of hanging the suite.
        int code = -1;
        var player = new Thread(() => code = PlayerLoop.Run(new PlayerOptions
        {
            Headless = true, Frames = 30, Steps = [new FrameStep("FirstScreen", 1, Click: false)], Screenshot = shot,
            ContentPath = RepositoryPaths.Content, BuildPath = Path.Combine(folder.Path, "build"), Agree = true, DataPath = data,
        })) { IsBackground = true };
        player.Start();
        Assert.True(player.Join(120_000), "the first screen never showed");
        Assert.Equal(0, code);
        FirstScreenFrame.AssertShowsFirstScreen(shot);
        // The downloader seeded the update folder from the package and the consent was kept.
        Assert.True(File.Exists(Path.Combine(data, "Update", "chanelrecorder.dat")));
        Assert.Contains("PrivacyInit", File.ReadAllText(Directory.GetFiles(data, "*.json").Single()));
    }

    [Fact]
    public void A_missing_content_folder_exits_1()
    {
        int code = PlayerLoop.Run(new PlayerOptions { Headless = true, Frames = 1, ContentPath = Path.Combine(folder.Path, "nothing") });
        Assert.Equal(1, code);
    }
}
