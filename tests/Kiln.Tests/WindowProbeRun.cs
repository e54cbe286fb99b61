using System.Diagnostics;

namespace Kiln.Tests;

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

    /// <summary>The reviewed images, kept beside the tests' sources.</summary>
    public static string ReviewedFolder => Path.Combine(Repository.Root, "tests", "Kiln.Tests", "Probes");

    static string ProbeAssembly
    {
        get
        {
            // Tests run from tests/Kiln.Tests/bin/<configuration>/<framework>/.
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = here.Name, configuration = here.Parent!.Name;
            return Path.Combine(Repository.Root, "tests", "Kiln.WindowProbes", "bin", configuration, framework, "Kiln.WindowProbes.dll");
        }
    }

    /// <summary>The PNG file a probe saved.</summary>
    public string FramePath(string probe)
    {
        string log = output.Value;
        string path = Path.Combine(Folder, probe + ".png");
        Assert.True(File.Exists(path), $"probe {probe} saved no frame:\n{log}");
        return path;
    }

    /// <summary>The shader property values the probe uploaded in each of its frames.</summary>
    public long[] UniformUploads(string probe)
    {
        string text = File.ReadAllText(Path.ChangeExtension(FramePath(probe), ".txt"));
        return [.. text[(text.IndexOf(':') + 1)..].Trim().Split(',').Select(long.Parse)];
    }

    /// <summary>The frame a probe saved, read back as a texture (row 0 at the bottom).</summary>
    public Texture2D Frame(string probe) =>
        Texture2D.FromImageBytes(File.ReadAllBytes(FramePath(probe))) ?? throw new Xunit.Sdk.XunitException($"{probe}'s frame is no PNG");

    string Run()
    {
        Assert.True(WindowFactAttribute.XvfbRunAvailable, "xvfb-run is missing; CI must install Debian's xvfb (see .ci/run).");
        Assert.True(File.Exists(ProbeAssembly), $"the probe program is not built at {ProbeAssembly}");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each probe closes its window, and a server that resets when its last client leaves refuses
        // the next one for a moment: hence -noreset. Concurrent "xvfb-run -a" calls (the player's window tests) may pick the same free display and
        // then stop each other's server; starting the search elsewhere keeps the probes' own.
        string display = Random.Shared.Next(300, 900).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string arg in new[] { "-a", "-n", display, "-s", "-screen 0 640x480x24 -noreset", "dotnet", ProbeAssembly, Folder })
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
