namespace Kiln.Tests;

/// <summary>
/// Runs every window probe once, in one process under xvfb-run on Mesa's software GL, and keeps
/// the saved frames for the tests of the class to compare.
/// </summary>
public sealed class WindowProbeRun : IDisposable
{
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
        Assert.True(File.Exists(ProbeAssembly), $"the probe program is not built at {ProbeAssembly}");
        // Each probe closes its window, and a server that resets when its last client leaves refuses
        // the next one for a moment: hence -noreset.
        return XvfbRun.Run(["dotnet", ProbeAssembly, Folder], 640, 480, "-noreset").ToString();
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
