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

    // Entries, emoticons, emoji and masked portraits must not move; drivers may round blending and
    // glyph filtering a little differently.
    [WindowTheory]
    [InlineData("SampleLists")]
    [InlineData("SampleChat")]
    public void A_sample_screen_opens_like_its_reviewed_image(string scene)
    {
        string shot = Path.Combine(folder.Path, scene + ".png");
        string reference = Path.Combine(RepositoryPaths.Root, "tests", "Player.Tests", "Reference", scene + ".png");
        RunPlayerUnderXvfb("--scene", scene, "--no-dev-servers", "--frames", "10", "--screenshot", shot,
            "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build"));
        Assert.True(File.Exists(reference), $"no reviewed image at {reference}");
        ImageComparison.AssertMatches(shot, reference, maxDifferingFraction: 0.01, maxMean: 3.0);
    }

    static string SampleCharacterReference => Path.Combine(RepositoryPaths.Root, "tests", "Player.Tests", "Reference", "SampleCharacter.png");

    [WindowFact]
    public void The_character_sample_at_frame_30_shows_the_hit_labels_and_the_count_like_the_reviewed_image()
    {
        string shot = Path.Combine(folder.Path, "character.png");
        RunPlayerUnderXvfb("--scene", "SampleCharacter", "--no-dev-servers", "--stepped", "--frames", "30", "--screenshot", shot,
            "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build"));
        Assert.True(File.Exists(SampleCharacterReference), $"no reviewed image at {SampleCharacterReference}");
        // On the stepped clock frame 30 is half a second in: the attack's hit has raised its labels
        // and the total is counting; drivers may round blending and glyph edges a little differently.
        ImageComparison.AssertMatches(shot, SampleCharacterReference, maxDifferingFraction: 0.01, maxMean: 3.0);
    }

    static string CityReference => Path.Combine(RepositoryPaths.Root, "tests", "Player.Tests", "Reference", "main_city.png");

    [WindowFact]
    public void The_city_sample_shows_its_fog_water_grass_shadows_and_liquid_like_the_reviewed_image()
    {
        string shot = Path.Combine(folder.Path, "city.png");
        RunPlayerUnderXvfb("--scene", "main_city", "--no-dev-servers", "--stepped", "--frames", "30", "--screenshot", shot,
            "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build"));
        Assert.True(File.Exists(CityReference), $"no reviewed image at {CityReference}");
        ImageComparison.AssertMatches(shot, CityReference, maxDifferingFraction: 0.01, maxMean: 3.0);
    }

    static string Reference(string name) => Path.Combine(RepositoryPaths.Root, "tests", "Player.Tests", "Reference", name + ".png");

    // The login video plays on behind the room, each frame as the decoder had it ready: only the
    // room's panels and buttons are compared.
    static readonly (int, int, int, int)[] RoomWidgets =
        [(73, 127, 560, 480), (767, 127, 413, 480), (73, 627, 200, 53), (300, 627, 200, 53), (1007, 627, 200, 53)];

    // The road is walked by clicks on the stepped clock; a step whose button is not up yet (the
    // network and the loads run on real time) moves every later frame back by the frames it waited,
    // so the frame is taken the same number of frames after the last step in every run.
    [WindowTheory]
    [InlineData("GameRoomChat", "--press StartButton@5 --press SendButton@10 --press SendButton@20 --frames 100")]
    [InlineData("GameRoomCity", "--press StartButton@5 --press CityButton@10 --wait main_city@11 --frames 41")]
    public void The_road_walked_by_clicks_shows_the_room_after_a_greeting_and_the_city_like_the_reviewed_images(string name, string steps)
    {
        string shot = Path.Combine(folder.Path, name + ".png");
        RunPlayerUnderXvfb(["--package-mode", "--stepped", .. steps.Split(' '), "--screenshot", shot,
            "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build")]);
        Assert.True(File.Exists(Reference(name)), $"no reviewed image at {Reference(name)}");
        // The room's flat panels come out the same in every run, and one chat line (or the face or
        // emoji picture in it) is a small part of them: a missing one must not hide in the tolerance
        // the city's edges need.
        if (name == "GameRoomChat")
            ImageComparison.AssertMatches(shot, Reference(name), maxDifferingFraction: 0.0005, maxMean: 0.5, RoomWidgets);
        else
            ImageComparison.AssertMatches(shot, Reference(name), maxDifferingFraction: 0.01, maxMean: 3.0);
    }

    // The key R on the first screen starts the running course: on the stepped clock frame 60 is the
    // player's runner nearing the enemy, both drawn as the hero, under the first screen's texts.
    // Once the fallen runner is put away the course is gone and the login video is back.
    [WindowFact]
    public void The_running_course_started_with_R_is_drawn_like_the_reviewed_image_and_goes_when_it_ends()
    {
        string shot = Path.Combine(folder.Path, "runner.png"), after = Path.Combine(folder.Path, "runner-ended.png");
        string build = Path.Combine(folder.Path, "build");
        RunPlayerUnderXvfb("--package-mode", "--stepped", "--key", "R@5", "--frames", "60", "--screenshot", shot, "--content", RepositoryPaths.Content, "--build", build);
        Assert.True(File.Exists(Reference("RunnerCourse")), $"no reviewed image at {Reference("RunnerCourse")}");
        ImageComparison.AssertMatches(shot, Reference("RunnerCourse"), maxDifferingFraction: 0.01, maxMean: 3.0);
        RunPlayerUnderXvfb("--package-mode", "--stepped", "--key", "R@5", "--frames", "260", "--screenshot", after, "--content", RepositoryPaths.Content, "--build", build);
        FirstScreenFrame.AssertShowsFirstScreen(after);
        FirstScreenFrame.AssertShowsTheLoginVideo(after);
    }

    /// <summary>Runs the built player with <paramref name="playerArguments"/> under a virtual X server and asserts it exits 0 in time.</summary>
    static void RunPlayerUnderXvfb(params string[] playerArguments)
    {
        ProgramRun run = XvfbRun.Run(["dotnet", RepositoryPaths.PlayerAssembly, .. playerArguments]);
        Assert.True(run.ExitCode == 0, "the player: " + run);
    }
}
