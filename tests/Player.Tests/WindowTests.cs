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

    static string SampleListsReference => Path.Combine(RepositoryPaths.Root, "tests", "Player.Tests", "Reference", "SampleLists.png");

    [WindowFact]
    public void The_list_samples_window_opens_the_line_list_at_entry_137_like_the_reviewed_image()
    {
        string shot = Path.Combine(folder.Path, "lists.png");
        RunPlayerUnderXvfb("--scene", "SampleLists", "--no-dev-servers", "--frames", "10", "--screenshot", shot,
            "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build"));
        Assert.True(File.Exists(SampleListsReference), $"no reviewed image at {SampleListsReference}");
        // Drivers may round blending and glyph filtering a little differently; entries must not move.
        ImageComparison.AssertMatches(shot, SampleListsReference, maxDifferingFraction: 0.01, maxMean: 3.0);
    }

    static string SampleChatReference => Path.Combine(RepositoryPaths.Root, "tests", "Player.Tests", "Reference", "SampleChat.png");

    [WindowFact]
    public void The_chat_sample_window_shows_the_newest_messages_with_their_pictures_like_the_reviewed_image()
    {
        string shot = Path.Combine(folder.Path, "chat.png");
        RunPlayerUnderXvfb("--scene", "SampleChat", "--no-dev-servers", "--frames", "10", "--screenshot", shot,
            "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build"));
        Assert.True(File.Exists(SampleChatReference), $"no reviewed image at {SampleChatReference}");
        // Emoticons, emoji and masked portraits must sit where they are; drivers may round edges a little.
        ImageComparison.AssertMatches(shot, SampleChatReference, maxDifferingFraction: 0.01, maxMean: 3.0);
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

    /// <summary>Runs the built player with <paramref name="playerArguments"/> under a virtual X server and asserts it exits 0 in time.</summary>
    static void RunPlayerUnderXvfb(params string[] playerArguments)
    {
        ProgramRun run = XvfbRun.Run(["dotnet", RepositoryPaths.PlayerAssembly, .. playerArguments]);
        Assert.True(run.ExitCode == 0, "the player: " + run);
    }
}
