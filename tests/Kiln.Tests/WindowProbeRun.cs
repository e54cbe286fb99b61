using System.Diagnostics;

namespace Kiln.Tests;

/// <summary>
/// A test that needs a display: it runs where xvfb-run exists, is skipped (with the reason) where
/// it does not, and in CI (CI=true) always runs, so a missing X server fails the build.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowProbeRun.XvfbRunAvailable && !WindowProbeRun.InCi)
            Skip = "xvfb-run is not installed, so the window probes cannot open a display (install Debian's xvfb or run .ci/run).";
    }
}

/// <summary>
/// Runs every window probe once, in one process under xvfb-run on Mesa's software GL, and keeps
/// the saved frames for the tests of the class to compare.
/// </summary>
public sealed class WindowProbeRun : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);
    readonly Lazy<string> output;

    public WindowProbeRun()
    {
        Folder = Directory.CreateTempSubdirectory("kiln-probes-").FullName;
        output = new Lazy<string>(Run);
    }

    public string Folder { get; }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool XvfbRunAvailable => FindOnPath("xvfb-run") is not null;

    /// <summary>The reviewed images, kept beside the tests' sources.</summary>
    public static string ReviewedFolder => Path.Combine(RepositoryRoot, "tests", "Kiln.Tests", "Probes");

    static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "KelHost.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("KelHost.sln was not found above the test folder.");
        }
    }

    static string ProbeAssembly
    {
        get
        {
            // Tests run from tests/Kiln.Tests/bin/<configuration>/<framework>/.
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = here.Name, configuration = here.Parent!.Name;
            return Path.Combine(RepositoryRoot, "tests", "Kiln.WindowProbes", "bin", configuration, framework, "Kiln.WindowProbes.dll");
        }
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>The frame a probe saved, read back as a texture (row 0 at the bottom).</summary>
    public Texture2D Frame(string probe)
    {
        string log = output.Value;
        string path = Path.Combine(Folder, probe + ".png");
        Assert.True(File.Exists(path), $"probe {probe} saved no frame:\n{log}");
        return Texture2D.FromImageBytes(File.ReadAllBytes(path)) ?? throw new Xunit.Sdk.XunitException($"{path} is no PNG");
    }

    string Run()
    {
        Assert.True(XvfbRunAvailable, "xvfb-run is missing; CI must install Debian's xvfb (see .ci/run).");
        Assert.True(File.Exists(ProbeAssembly), $"the probe program is not built at {ProbeAssembly}");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { "-a", "-s", "-screen 0 640x480x24", "dotnet", ProbeAssembly, Folder })
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the probes did not finish within {Limit}");
        }
        return $"exit {process.ExitCode}\n{stdout.Result}\n{stderr.Result}";
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
