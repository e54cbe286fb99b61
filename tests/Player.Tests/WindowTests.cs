using System.Diagnostics;
using Player;

namespace Player.Tests;

public sealed class WindowTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    readonly TempFolder folder = new("player-window-");

    public void Dispose() => folder.Dispose();

    [WindowFact]
    public void The_player_window_under_xvfb_shows_the_first_screen_with_the_scripts_chinese_title()
    {
        Assert.True(WindowFactAttribute.XvfbRunAvailable, "xvfb-run is missing; CI must install Debian's xvfb (see .ci/run).");
        string shot = Path.Combine(folder.Path, "frame.png");
        RunPlayerUnderXvfb("--package-mode", "--frames", "5", "--screenshot", shot, "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build"));
        FirstScreenFrame.AssertShowsFirstScreen(shot);
    }

    static string SampleListsReference => Path.Combine(RepositoryPaths.Root, "tests", "Player.Tests", "Reference", "SampleLists.png");

    [WindowFact]
    public void The_list_samples_window_opens_the_line_list_at_entry_137_like_the_reviewed_image()
    {
        Assert.True(WindowFactAttribute.XvfbRunAvailable, "xvfb-run is missing; CI must install Debian's xvfb (see .ci/run).");
        string shot = Path.Combine(folder.Path, "lists.png");
        RunPlayerUnderXvfb("--scene", "SampleLists", "--no-dev-servers", "--frames", "10", "--screenshot", shot,
            "--content", RepositoryPaths.Content, "--build", Path.Combine(folder.Path, "build"));
        Assert.True(File.Exists(SampleListsReference), $"no reviewed image at {SampleListsReference}");
        // Drivers may round blending and glyph filtering a little differently; entries must not move.
        ImageComparison.AssertMatches(shot, SampleListsReference, maxDifferingFraction: 0.01, maxMean: 3.0);
    }

    /// <summary>Runs the built player with <paramref name="playerArguments"/> under a virtual X server and asserts it exits 0 in time.</summary>
    static void RunPlayerUnderXvfb(params string[] playerArguments)
    {
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", RepositoryPaths.PlayerAssembly }.Concat(playerArguments))
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the player did not finish within {Limit}");
        }
        Assert.True(process.ExitCode == 0, $"the player exited {process.ExitCode}:\n{output.Result}\n{errors.Result}");
    }
}
