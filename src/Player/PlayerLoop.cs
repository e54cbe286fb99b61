using Kiln;

namespace Player;

/// <summary>Runs the engine's frame loop in the window or headless, as the options say.</summary>
public static class PlayerLoop
{
    const double HeadlessFrameSeconds = 1.0 / 60;

    /// <summary>Runs the player; answers the process exit code (0 when all went well).</summary>
    public static int Run(PlayerOptions options)
    {
        string? content = ContentFolder.Find(options.ContentPath);
        if (content is null)
        {
            Log.Error($"The content folder was not found{(options.ContentPath is null ? "" : $" at '{options.ContentPath}'")}.");
            return 1;
        }
        var clock = options.Headless ? new ManualClock() : null;
        using var engine = new Engine(new EngineOptions { Clock = clock });
        return options.Headless ? RunHeadless(engine, clock!, options, content) : RunWindowed(engine, options, content);
    }

    static int RunHeadless(Engine engine, ManualClock clock, PlayerOptions options, string content)
    {
        RenderSystem.For(engine).SetScreenSize(options.Width, options.Height);
        if (!TestScene.Build(content)) return 1;
        for (int i = 0; i < options.Frames && !engine.QuitRequested; i++)
        {
            clock.Advance(HeadlessFrameSeconds);
            engine.RunFrame();
        }
        return Finish(engine, options);
    }

    static int RunWindowed(Engine engine, PlayerOptions options, string content)
    {
        using WindowHost? window = WindowHost.Open(engine, new WindowOptions
        {
            Width = options.Width, Height = options.Height, DesignWidth = options.Width, DesignHeight = options.Height,
        });
        if (window is null) return 1;
        if (!TestScene.Build(content)) return 1;
        for (int i = 0; options.Frames == 0 || i < options.Frames; i++)
        {
            if (window.CloseRequested || engine.QuitRequested) break;
            window.RunFrame();
        }
        return Finish(engine, options);
    }

    static int Finish(Engine engine, PlayerOptions options)
    {
        int code = 0;
        if (options.Screenshot is { } path && !ScreenCapture.CaptureScreenshot(path)) code = 1;
        engine.Quit();
        return code;
    }
}
