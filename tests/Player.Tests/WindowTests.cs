using Player;

namespace Player.Tests;

public sealed class WindowTests : IDisposable
{
    readonly TempFolder folder = new("player-window-");

    public void Dispose() => folder.Dispose();

    [WindowFact]
    public void The_player_window_under_xvfb_shows_the_first_screen_with_the_scripts_chinese_title()
    {
        string shot = Path.Combine(folder.Path, "frame.png");
        RunPlayerUnderXvfb("--package-mode", "--frames", "5", "--screenshot", shot, "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build"));
        FirstScreenFrame.AssertShowsFirstScreen(shot);
    }

    [WindowFact]
    public void The_login_video_plays_behind_the_first_screen_in_the_window()
    {
        string shot = Path.Combine(folder.Path, "video.png");
        RunPlayerUnderXvfb("--package-mode", "--frames", "120", "--screenshot", shot, "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build"));
        FirstScreenFrame.AssertShowsFirstScreen(shot);
        FirstScreenFrame.AssertShowsTheLoginVideo(shot);
    }

    [WindowFact]
    public void The_list_samples_window_opens_the_line_list_at_entry_137_like_the_reviewed_image() =>
        AssertSceneLooksReviewed("SampleLists", "SampleLists.png", "--frames", "10");

    [WindowFact]
    public void The_city_sample_shows_its_fog_water_grass_shadows_and_liquid_like_the_reviewed_image() =>
        AssertSceneLooksReviewed("main_city", "main_city.png", "--stepped", "--frames", "30");

    /// <summary>Opens a scene of the sample content in the player and compares its last frame with a reviewed image.</summary>
    void AssertSceneLooksReviewed(string scene, string reference, params string[] frames)
    {
        string shot = Path.Combine(folder.Path, scene + ".png");
        string reviewed = Path.Combine(RepositoryPaths.Root, "tests", "Player.Tests", "Reference", reference);
        RunPlayerUnderXvfb(["--scene", scene, "--no-dev-servers", .. frames, "--screenshot", shot,
            "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build")]);
        Assert.True(File.Exists(reviewed), $"no reviewed image at {reviewed}");
        // Drivers may round blending and glyph filtering a little differently; nothing may move.
        ImageComparison.AssertMatches(shot, reviewed, maxDifferingFraction: 0.01, maxMean: 3.0);
    }

    /// <summary>Runs the built player with <paramref name="playerArguments"/> under a virtual X server and asserts it exits 0 in time.</summary>
    static void RunPlayerUnderXvfb(params string[] playerArguments)
    {
        ProgramRun run = XvfbRun.Run(["dotnet", RepositoryPaths.PlayerAssembly, .. playerArguments]);
        Assert.True(run.ExitCode == 0, "the player: " + run);
    }
}
