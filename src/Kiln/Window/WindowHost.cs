using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kiln;

/// <summary>
/// The desktop window of an engine: opens it, feeds its mouse and keyboard into the engine's input,
/// draws every frame through the window backend and shows the design-sized picture letterboxed in
/// the window. One window per process.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly Engine engine;
    readonly RenderSystem render;
    readonly InputSystem input;
    readonly RaylibBackend backend;
    readonly IRenderBackend previousBackend;
    bool disposed;

    WindowHost(Engine engine, WindowOptions options)
    {
        this.engine = engine;
        Options = options;
        render = RenderSystem.For(engine);
        input = InputSystem.For(engine);
        render.SetScreenSize(options.DesignWidth, options.DesignHeight);
        backend = new RaylibBackend(render);
        previousBackend = render.Backend;
        render.Backend = backend;
        input.Source = new RaylibInputSource(() => Letterbox);
    }

    /// <summary>Opens the window for <paramref name="engine"/>; null (logged) when no display can be opened.</summary>
    public static WindowHost? Open(Engine engine, WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (!DisplayCheck.IsAvailable(out string reason))
        {
            Log.Error($"The window could not be opened: {reason}.");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display?).");
            return null;
        }
        // Escape is the phone's back key for the game, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.TargetFps > 0) Raylib.SetTargetFPS(options.TargetFps);
        return new WindowHost(engine, options);
    }

    public WindowOptions Options { get; }

    /// <summary>Where the design picture sits in the window now.</summary>
    public Letterbox Letterbox => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), render.ScreenWidth, render.ScreenHeight);

    /// <summary>True once the user closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Runs one engine frame and shows it.</summary>
    public void RunFrame()
    {
        engine.RunFrame();
        Present();
    }

    /// <summary>Shows the last drawn picture in the window (and lets the window library read new input).</summary>
    public void Present()
    {
        Letterbox box = Letterbox;
        RenderTexture2D screen = backend.Screen;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        // Render targets hold their rows bottom-up; a negative source height shows them upright.
        var source = new Rectangle(0, 0, screen.Texture.Width, -screen.Texture.Height);
        var dest = new Rectangle(box.OffsetX, box.OffsetY, render.ScreenWidth * box.Scale, render.ScreenHeight * box.Scale);
        Raylib.DrawTexturePro(screen.Texture, source, dest, Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Raylib.EndDrawing();
    }

    /// <summary>Shader property values uploaded to GPU programs since the window opened; only changed values are sent.</summary>
    public long UniformUploads => backend.UniformUploads;

    /// <summary>GPU draw calls issued since the window opened.</summary>
    public long DrawCount => backend.DrawCount;

    /// <summary>The last drawn frame at the design resolution, upright.</summary>
    public Texture2D CaptureFrame() => backend.CaptureScreen();

    /// <summary>Saves the last drawn frame as a PNG file; false (logged) when it cannot be written.</summary>
    public bool SaveScreenshot(string path) => ScreenCapture.CaptureScreenshot(path);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        render.Backend = previousBackend;
        input.Source = null;
        backend.Dispose();
        Raylib.CloseWindow();
    }
}
