using BenchmarkDotNet.Attributes;
using Bench.Road;
using Kel;
using Kiln;
using Engine = Kiln.Engine;
using Player;

namespace Bench.Rendering;

/// <summary>
/// One steady headless frame of the main city at 1280x720 once its full-screen effect is on (the
/// camera draws into a texture that the effect copies onto the screen), where nothing reads the
/// pixels back, against the same frame with every list drawn on the CPU as it comes.
/// </summary>
[MemoryDiagnoser]
public class HeadlessEffectFrameBench
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kel-bench-city-" + Guid.NewGuid().ToString("N"));
    Engine engine = null!;
    ManualClock clock = null!;
    RecordingBackend recording = null!;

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
        recording = RenderSystem.Current.Recording!;
        if (!GameStart.Begin(engine, GameStart.LoadSettings(content, []), "main_city")) throw new InvalidOperationException("main_city did not load.");
        for (int i = 0; i < 90; i++) Frame();
        bool effect = false;
        foreach (DrawList list in recording.LastFrame) effect |= list.Target is not null;
        if (!effect) throw new InvalidOperationException("The city's full-screen effect is not on.");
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
        recording.DrawsAtOnce = false;
        clock.Advance(1.0 / 60);
        engine.RunFrame();
    }

    [Benchmark(Baseline = true)]
    public void FrameDrawnAsItComes()
    {
        recording.DrawsAtOnce = true;
        clock.Advance(1.0 / 60);
        engine.RunFrame();
    }
}
