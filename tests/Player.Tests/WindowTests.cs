using System.Diagnostics;
using Player;

namespace Player.Tests;

/// <summary>
/// A test that needs a display: it runs where xvfb-run exists, is skipped (with the reason) where
/// it does not, and in CI (CI=true) always runs, so a missing X server fails the build.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowTests.XvfbRunAvailable && !WindowTests.InCi)
            Skip = "xvfb-run is not installed, so the window test cannot open a display (install Debian's xvfb or run .ci/run).";
    }
}

[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    readonly string folder = Directory.CreateTempSubdirectory("player-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool XvfbRunAvailable => FindOnPath("xvfb-run") is not null;

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    [WindowFact]
    public void The_player_window_under_xvfb_shows_the_first_screen_with_the_scripts_chinese_title()
    {
        Assert.True(XvfbRunAvailable, "xvfb-run is missing; CI must install Debian's xvfb (see .ci/run).");
        string shot = Path.Combine(folder, "frame.png");
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[]
        {
            "-a", "-s", "-screen 0 1280x720x24", "dotnet", RepositoryPaths.PlayerAssembly,
            "--frames", "5", "--screenshot", shot, "--content", RepositoryPaths.Content, "--build", Path.Combine(folder, "build"),
        })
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
        FirstScreenFrame.AssertShowsFirstScreen(shot);
    }
}
