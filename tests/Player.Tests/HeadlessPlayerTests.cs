using Player;

namespace Player.Tests;

public sealed class HeadlessPlayerTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("player-headless-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_headless_run_draws_the_test_scene_and_exits_0()
    {
        string shot = Path.Combine(folder, "frame.png");
        int code = PlayerLoop.Run(new PlayerOptions { Headless = true, Frames = 3, Screenshot = shot, ContentPath = RepositoryPaths.Content });
        Assert.Equal(0, code);
        TestFrame.AssertShowsTestScene(shot);
    }

    [Fact]
    public void A_missing_content_folder_exits_1()
    {
        int code = PlayerLoop.Run(new PlayerOptions { Headless = true, Frames = 1, ContentPath = Path.Combine(folder, "nothing") });
        Assert.Equal(1, code);
    }
}
