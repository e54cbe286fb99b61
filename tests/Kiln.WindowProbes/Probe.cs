namespace Kiln.WindowProbes;

/// <summary>
/// One rendered scene: built on a fresh engine with a small window, drawn for a few frames of a
/// fixed 1/60 s, and saved from the design-sized screen as an upright PNG, with a text file of
/// the shader values uploaded in each frame beside it and the engine's writable data folder
/// (what the probe saved itself) as &lt;name&gt;-data.
/// </summary>
public sealed class Probe(string name, Action<Engine> build, int frames = 2, int width = 128, int height = 96)
{
    public string Name { get; } = name;

    public void Run(string png)
    {
        var clock = new ManualClock();
        using var engine = new Engine(new EngineOptions { Clock = clock, PersistentDataPath = Path.ChangeExtension(png, null) + "-data" });
        engine.Package = new PackageFiles(Path.Combine(AppContext.BaseDirectory, "Package"));
        using WindowHost window = WindowHost.Open(engine, new WindowOptions
        {
            Width = width, Height = height, DesignWidth = width, DesignHeight = height, TargetFps = 0, Resizable = false,
            Title = Name,
        }) ?? throw new InvalidOperationException("no window");
        build(engine);
        var uploads = new List<long>();
        for (int i = 0; i < frames; i++)
        {
            long before = window.UniformUploads;
            clock.Advance(1.0 / 60);
            window.RunFrame();
            uploads.Add(window.UniformUploads - before);
        }
        if (!ScreenCapture.CaptureScreenshot(png)) throw new IOException($"{png} was not written");
        File.WriteAllText(Path.ChangeExtension(png, ".txt"), "uniform uploads per frame: " + string.Join(",", uploads) + "\n");
    }
}
