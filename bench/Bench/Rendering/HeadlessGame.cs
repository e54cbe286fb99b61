/*
 * The constructor builds the package, creates the engine over it and begins the requested scene,
 * throwing if any of these steps fails. Callers then run Frame as often as they need and finish
 * with Stop, which tears down the engine and deletes the folder.
 */
using Kel;
using Kiln;
using Engine = Kiln.Engine;
using Player;

namespace Bench.Rendering;

/// <summary>The game started headless at 1280x720 on a manual clock, from a package built under a folder of its own.</summary>
sealed class HeadlessGame
{
    readonly string root;

    public HeadlessGame(string name, string scene)
    {
        // The GUID keeps runs apart, and both the package and the persistent data live below this
        // folder, so one delete removes them.
        root = Path.Combine(Path.GetTempPath(), $"kel-bench-{name}-" + Guid.NewGuid().ToString("N"));
        string content = ContentFolder.Find(Path.Combine(Repository.Root, "content"))
            ?? throw new DirectoryNotFoundException("content/ was not found.");
        string package = GamePackage.Prepare(content, Path.Combine(root, "package"), [])
            ?? throw new InvalidOperationException("The package could not be built.");
        Log.WriteToConsole = false;
        Engine = new Engine(new EngineOptions { Clock = Clock, StreamingAssetsPath = package, PersistentDataPath = Path.Combine(root, "data") });
        RenderSystem.Current.SetScreenSize(1280, 720);
        if (!GameStart.Begin(Engine, GameStart.LoadSettings(content, []), scene)) throw new InvalidOperationException($"{scene} did not load.");
    }

    public ManualClock Clock { get; } = new();

    public Engine Engine { get; }

    public void Frame()
    {
        // The clock is advanced before the frame runs, so each frame sees a fixed sixtieth of a
        // second however long it really took.
        Clock.Advance(1.0 / 60);
        Engine.RunFrame();
    }

    public void Stop()
    {
        Bench.Road.StartupBench.Reset(Engine);
        Directory.Delete(root, recursive: true);
    }
}
