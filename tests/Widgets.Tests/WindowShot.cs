using Kiln;

namespace Widgets.Tests;

/// <summary>
/// The test assembly run as a program (under xvfb-run) by the window test: opens the window,
/// draws the sample screen for a few frames and saves the last one as a PNG.
/// </summary>
public static class WindowShot
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "--window-shot")
        {
            Console.Error.WriteLine("usage: Widgets.Tests --window-shot CONTENT_DIR FILE.png");
            return 2;
        }
        using var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        using WindowHost? window = WindowHost.Open(engine, new WindowOptions { Width = 1280, Height = 720, TargetFps = 0, Resizable = false, Title = "Widgets" });
        if (window is null) return 3;
        SampleScreen.Build(args[1]);
        for (int i = 0; i < 5; i++)
        {
            engine.Step(1 / 60.0);
            window.Present();
        }
        Texture2D frame = window.CaptureFrame();
        File.WriteAllBytes(args[2], frame.EncodeToPNG());
        return 0;
    }
}
