using DevServers;
using Kel;
using Kiln;

namespace Player;

/// <summary>
/// Runs the game in the window or headless, as the options say: builds the package from the
/// content when it is stale, starts the development servers on loopback unless told not to, loads
/// the first scene and runs the frame loop.
/// </summary>
public static class PlayerLoop
{
    const double HeadlessFrameSeconds = 1.0 / 60;

    /// <summary>The build folder's default name, beside the program.</summary>
    public const string DefaultBuildFolder = "game";

    /// <summary>Runs the player; answers the process exit code (0 when all went well).</summary>
    public static int Run(PlayerOptions options)
    {
        string? content = ContentFolder.Find(options.ContentPath);
        if (content is null)
        {
            Log.Error($"The content folder was not found{(options.ContentPath is null ? "" : $" at '{options.ContentPath}'")}.");
            return 1;
        }
        string build = Path.GetFullPath(options.BuildPath ?? Path.Combine(AppContext.BaseDirectory, DefaultBuildFolder));
        string serverTree = Path.Combine(build, "server");
        string? package = GamePackage.Prepare(content, Path.Combine(build, "package"), [], options.NoDevServers ? null : serverTree);
        if (package is null) return 1;

        HostSettings settings = GameStart.LoadSettings(content, []);
        using DevServerHost? dev = options.NoDevServers ? null : StartDevServers(serverTree);
        if (dev is not null) settings = dev.ApplyTo(settings);

        var clock = options.Headless || options.Stepped ? new ManualClock() : null;
        // A run starts as a process does: in package mode until the downloader finishes an update.
        HelpersBridge.HotUp = false;
        HelpersBridge.serverVersion = "";
        using var engine = new Engine(GamePackage.EngineOptionsFor(package, clock, options.DataPath));
        return options.Headless ? RunHeadless(engine, clock!, options, settings) : RunWindowed(engine, clock, options, settings);
    }

    static DevServerHost? StartDevServers(string serverTree)
    {
        try
        {
            DevServerHost dev = DevServerHost.Start(serverTree);
            Log.Info($"Development servers: game 127.0.0.1:{dev.GamePort}, update {dev.UpdateBaseUrl}");
            return dev;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // The game runs from its package without them; only what talks to a server misses them.
            Log.Warning("The development servers did not start: " + e.Message);
            return null;
        }
    }

    static int RunHeadless(Engine engine, ManualClock clock, PlayerOptions options, HostSettings settings)
    {
        RenderSystem.For(engine).SetScreenSize(options.Width, options.Height);
        if (!GameStart.Begin(engine, settings, FirstScene(options), askConsentInWindow: !options.Agree)) return 1;
        var steps = new FrameSteps(options.Steps);
        for (int frame = 1; Continues(frame, options, steps) && !engine.QuitRequested; frame++)
        {
            clock.Advance(HeadlessFrameSeconds);
            engine.RunFrame();
            steps.After(frame);
            // The stepped clock runs ahead of the network: give a pending request a moment, so a
            // run of N frames reaches as far as it would in a window.
#pragma warning disable RS0030 // the headless loop paces its own stepped clock against the network
            if (engine.Web.Running > 0) Thread.Sleep(1);
#pragma warning restore RS0030
        }
        return Finish(engine, options);
    }

    static int RunWindowed(Engine engine, ManualClock? clock, PlayerOptions options, HostSettings settings)
    {
        using WindowHost? window = WindowHost.Open(engine, new WindowOptions
        {
            Width = options.Width, Height = options.Height, DesignWidth = options.Width, DesignHeight = options.Height,
        });
        if (window is null) return 1;
        // A machine without a sound device runs the game silent; the engine says so once.
        using RaylibAudioOutput? speakers = RaylibAudioOutput.TryOpen();
        AudioSystem.For(engine).Output = speakers;
        if (!GameStart.Begin(engine, settings, FirstScene(options), askConsentInWindow: !options.Agree)) return 1;
        var steps = new FrameSteps(options.Steps);
        for (int frame = 1; Continues(frame, options, steps); frame++)
        {
            if (window.CloseRequested || engine.QuitRequested) break;
            clock?.Advance(HeadlessFrameSeconds);
            window.RunFrame();
            steps.After(frame);
        }
        return Finish(engine, options);
    }

    // A run of N frames lasts N frames plus what its steps waited for their objects.
    static bool Continues(int frame, PlayerOptions options, FrameSteps steps) =>
        options.Frames == 0 || frame <= options.Frames + steps.Delay;

    // The installed game's road starts with consent and the update; package mode goes straight to the game.
    static string FirstScene(PlayerOptions options) => options.Scene ?? (options.PackageMode ? GameStart.GameScene : GameStart.FirstScene);

    static int Finish(Engine engine, PlayerOptions options)
    {
        int code = 0;
        if (options.Screenshot is { } path && !ScreenCapture.CaptureScreenshot(path)) code = 1;
        engine.Quit();
        return code;
    }
}
