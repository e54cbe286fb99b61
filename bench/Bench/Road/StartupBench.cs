using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Kel;
using Kiln;
using Engine = Kiln.Engine;
using Player;

namespace Bench.Road;

/// <summary>
/// Start-up to the scripts' first "Update", headless, in package mode over the package the player
/// builds from content/. Each launch is a fresh process and measures one cold run (JIT included):
/// engine creation, the first scene, the three procedures, the scripting host and "Main", and the
/// frames until the scripts' "Update" has run once.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class StartupBench
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kel-bench-startup-" + Guid.NewGuid().ToString("N"));
    string content = null!;
    string package = null!;

    [GlobalSetup]
    public void Setup()
    {
        content = ContentFolder.Find(Path.Combine(Repository.Root, "content"))
            ?? throw new DirectoryNotFoundException("content/ was not found.");
        package = GamePackage.Prepare(content, Path.Combine(root, "package"), [])
            ?? throw new InvalidOperationException("The package could not be built.");
        Log.WriteToConsole = false;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    /// <summary>From a new engine to the end of the frame in which the scripts' "Update" first ran; answers that frame's number.</summary>
    [Benchmark]
    public int EngineToFirstUpdate()
    {
        var clock = new ManualClock();
        var engine = new Engine(new EngineOptions { Clock = clock, StreamingAssetsPath = package, PersistentDataPath = Path.Combine(root, "data") });
        try
        {
            if (!GameStart.Begin(engine, GameStart.LoadSettings(content, []), GameStart.GameScene)) throw new InvalidOperationException("StartGameForLua did not load.");
            for (int frame = 1; frame <= 60; frame++)
            {
                clock.Advance(1.0 / 60);
                engine.RunFrame();
                if (LuaManager.getInstance()?.GetLuaEnv() is { } lua && Convert.ToInt64(lua.DoString("return Game and Game.frames or 0")[0]) > 0)
                    return frame;
            }
            throw new InvalidOperationException("The scripts' Update was not called within 60 frames.");
        }
        finally
        {
            Reset(engine);
        }
    }

    // What the road leaves behind in process-wide state, so that a second run in the same process starts clean.
    internal static void Reset(Engine engine)
    {
        if (LuaManager.getInstance() is { } host) EngineObject.DestroyImmediate(host.SceneObject);
        EngineObject.DestroyImmediate(HelperMonoRuntime.Instance.SceneObject);
        EngineObject.DestroyImmediate(StaticsABUsage.Instance.SceneObject);
        BaseManager<ResourceManager>.DestroyInstance();
        global::Quillon.QuillonEntry.Shutdown();
        Messenger.Cleanup();
        GF.Instance = null;
        HelpersBridge.rwPath = "";
        HelpersBridge.luaUpdating = "";
        HelpersBridge.luaVersionPath = "";
        engine.Dispose();
    }
}

/// <summary>
/// A fresh player process, "dotnet Player.dll --headless --frames 3": runtime start, package check,
/// the road to the first screen (the scripts' first "Update" runs in frame 3), and exit.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class PlayerProcessBench
{
    readonly string build = Path.Combine(Path.GetTempPath(), "kel-bench-player-" + Guid.NewGuid().ToString("N"));

    /// <summary>Whether the development servers start too (the player's default).</summary>
    [Params(false, true)]
    public bool DevServers { get; set; }

    [GlobalSetup]
    public void Setup() => Run(frames: 1);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(build, recursive: true);

    /// <summary>Process start to process exit of a three-frame headless run.</summary>
    [Benchmark]
    public void HeadlessThreeFrames() => Run(frames: 3);

    void Run(int frames)
    {
        string[] args = ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--content", Path.Combine(Repository.Root, "content"), "--build", build];
        PlayerBuild.Run(DevServers ? args : [.. args, "--no-dev-servers"]);
    }
}
