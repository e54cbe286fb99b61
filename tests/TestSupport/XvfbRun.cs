using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace TestSupport;

/// <summary>What a program run under a virtual display printed, and how it ended.</summary>
public readonly record struct ProgramRun(int ExitCode, string Output, string Errors)
{
    public override string ToString() => $"exit {ExitCode}\n{Output}\n{Errors}";
}

/// <summary>
/// Runs a program under xvfb-run on a virtual screen of its own, for the window tests. The search
/// for a free display starts at a random number: concurrent "xvfb-run -a" calls that start at the
/// same number may pick the same display and stop each other's server.
/// </summary>
public static class XvfbRun
{
    /// <summary>How long a window run may take before the test fails (a hang guard, never a measure).</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Runs <paramref name="command"/> on a screen of <paramref name="width"/> x <paramref name="height"/>
    /// (24-bit, plus <paramref name="serverOptions"/> for Xvfb); fails the test when xvfb-run is missing
    /// or the run outlasts <see cref="Limit"/>.
    /// </summary>
    public static ProgramRun Run(IEnumerable<string> command, int width = 1280, int height = 720, string serverOptions = "")
    {
        Assert.True(WindowFactAttribute.XvfbRunAvailable, "xvfb-run is missing; CI must install Debian's xvfb (see .ci/run).");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string display = Random.Shared.Next(300, 900).ToString(CultureInfo.InvariantCulture);
        string screen = string.Create(CultureInfo.InvariantCulture, $"-screen 0 {width}x{height}x24 {serverOptions}").TrimEnd();
        foreach (string arg in new[] { "-a", "-n", display, "-s", screen }.Concat(command)) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{string.Join(' ', command)} did not finish within {Limit}");
        }
        return new ProgramRun(process.ExitCode, output.Result, errors.Result);
    }
}
