using System.IO.Compression;
using System.Text;
using Kiln;

namespace Kiln.Tests;

/// <summary>A headless engine on a manual clock whose package, data and cache folders are fresh temp folders.</summary>
public sealed class ContentEngine : IDisposable
{
    public ManualClock Clock { get; } = new();
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "kiln-tests-" + Guid.NewGuid().ToString("N"));
    public string PackageRoot => Path.Combine(Root, "package");
    public string DataRoot => Path.Combine(Root, "data");
    public Engine Engine { get; }

    public ContentEngine()
    {
        Directory.CreateDirectory(PackageRoot);
        Directory.CreateDirectory(DataRoot);
        Engine = new Engine(new EngineOptions
        {
            Clock = Clock,
            StreamingAssetsPath = PackageRoot,
            PersistentDataPath = DataRoot,
            TemporaryCachePath = Path.Combine(Root, "cache"),
        });
        Engine.ComponentTypes.Register(typeof(ContentEngine).Assembly);
    }

    public void Frame(double seconds = 1.0 / 60) => Engine.Step(seconds);

    /// <summary>Writes a package file (forward-slash path) and answers its full path.</summary>
    public string Write(string packagePath, string text)
    {
        string full = Path.Combine(PackageRoot, packagePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>A zip bundle of the given entries (path → text).</summary>
    public static byte[] Bundle(params (string Path, string Text)[] entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach ((string path, string text) in entries)
            {
                using Stream s = zip.CreateEntry(path).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return stream.ToArray();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Records, in a shared journal, the wake of every instance and what it saw of its fields. Tests that read the journal share the collection "Probe journal".</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Journal = [];
    public string Label = "";
    public Probe? Other;

    protected override void Awake()
    {
        lock (Journal) Journal.Add($"{Label}.awake other={Other?.Label ?? "-"} found={SceneObject.Find("Target")?.Name ?? "-"}");
    }

    protected override void OnDestroy()
    {
        lock (Journal) Journal.Add($"{Label}.destroy");
    }
}
