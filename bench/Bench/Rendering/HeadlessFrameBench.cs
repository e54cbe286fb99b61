using BenchmarkDotNet.Attributes;
using Bench.Road;
using Kel;
using Kiln;
using Engine = Kiln.Engine;
using Player;

namespace Bench.Rendering;

/// <summary>
/// One steady headless frame of the game's first screen (scripts, widgets, draw lists) at
/// 1280x720: as the player runs it, where nothing reads the pixels, against the same frame
/// followed by a one-pixel read-back, which draws the frame on the CPU as every frame once did.
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBench
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kel-bench-frame-" + Guid.NewGuid().ToString("N"));
    readonly Color32[] pixel = new Color32[1];
    Engine engine = null!;
    ManualClock clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        string content = ContentFolder.Find(Path.Combine(Repository.Root, "content"))
            ?? throw new DirectoryNotFoundException("content/ was not found.");
        string package = GamePackage.Prepare(content, Path.Combine(root, "package"), [])
            ?? throw new InvalidOperationException("The package could not be built.");
        Log.WriteToConsole = false;
        clock = new ManualClock();
        engine = new Engine(new EngineOptions { Clock = clock, StreamingAssetsPath = package, PersistentDataPath = Path.Combine(root, "data") });
        RenderSystem.Current.SetScreenSize(1280, 720);
        if (!GameStart.Begin(engine, GameStart.LoadSettings(content, []), GameStart.GameScene)) throw new InvalidOperationException("StartGameForLua did not load.");
        for (int i = 0; i < 30; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StartupBench.Reset(engine);
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void Frame()
    {
        clock.Advance(1.0 / 60);
        engine.RunFrame();
    }

    [Benchmark(Baseline = true)]
    public Color32 FrameDrawnOnTheCpu()
    {
        Frame();
        RenderSystem.Current.Recording!.ReadPixels(null, 640, 360, 1, 1, pixel);
        return pixel[0];
    }
}
