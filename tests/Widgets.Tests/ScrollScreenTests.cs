using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public sealed class ScrollScreenTests : IDisposable
{
    readonly TempFolder folder = new("widgets-scroll-window-");

    public void Dispose() => folder.Dispose();

    static string ReferenceImage => Path.Combine(Repository.Root, "tests", "Widgets.Tests", "Reference", "ScrollScreen.png");

    [Fact]
    public void HeadlessScreenShowsTheRowsOfItsScrollPositionAndTheOpenList()
    {
        using var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        RenderSystem.Current.SetScreenSize(1280, 720);
        ScrollScreen screen = ScrollScreen.Build(Repository.Content);
        engine.Step(1 / 60.0);
        // The window (360 high) spans entries 37.4 .. 43.4 of the 60-unit rows: 37 to 43 are shown.
        int[] shown = [.. screen.Bound.Where(b => b.Key.ActiveSelf).Select(b => b.Value).Order()];
        Assert.Subset(shown.ToHashSet(), Enumerable.Range(37, 7).ToHashSet());
        Assert.Equal(shown.Length, shown.Distinct().Count());
        foreach (var (row, index) in screen.Bound)
            Assert.Equal($"第 {index + 1} 行 · Row {index + 1}", row.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.text);
        Panel listPanel = screen.View.panel!;
        Assert.All(listPanel.drawCallList, d => Assert.True(d.Call.Clipping));
        Assert.True(PopupList.isOpen);
        Assert.Equal("蓝色 Blue", screen.Popup.highlightedLabel!.text);
        Assert.True(PopupList.openList!.GetComponent<Panel>()!.depth > listPanel.depth);
    }

    [WindowFact]
    public void WindowDrawsTheScrolledListAndTheOpenPopupLikeTheReviewedImage()
    {
        Assert.True(File.Exists(VirtualDisplay.Server), "Xvfb is missing; CI must install Debian's xvfb.");
        string shot = folder["scroll-screen.png"];
        using (VirtualDisplay.Start())
        {
            using var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
            using WindowHost? window = WindowHost.Open(engine, new WindowOptions { Width = 1280, Height = 720, TargetFps = 0, Resizable = false, Title = "Widgets scroll" });
            Assert.NotNull(window);
            ScrollScreen.Build(Repository.Content);
            // The list fades in over 0.15 s and the highlight glides for 0.1 s: half a second settles both.
            for (int i = 0; i < 30; i++)
            {
                engine.Step(1 / 60.0);
                window.Present();
            }
            File.WriteAllBytes(shot, window.CaptureFrame().EncodeToPNG());
        }
        Assert.True(File.Exists(ReferenceImage), $"no reviewed image at {ReferenceImage}");
        // Drivers may round blending and filtering a little differently; rows and list must not move.
        ImageComparison.AssertMatches(shot, ReferenceImage, maxDifferingFraction: 0.01, maxMean: 3.0);
    }

    /// <summary>
    /// A virtual X server for a window opened inside the test process: the window library reads
    /// the display from the process environment, so DISPLAY is set natively while it lives.
    /// </summary>
    sealed class VirtualDisplay : IDisposable
    {
        public const string Server = "/usr/bin/Xvfb";

        readonly Process process;
        readonly string? previous;

        VirtualDisplay(Process process, string display, string? previous)
        {
            this.process = process;
            this.previous = previous;
            SetDisplay(display);
        }

        /// <summary>Starts Xvfb on a display it picks itself (-displayfd), so that stale lock files of killed servers cannot block it.</summary>
        public static VirtualDisplay Start()
        {
            string? previous = Environment.GetEnvironmentVariable("DISPLAY");
            var start = new ProcessStartInfo(Server) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
            Process p = Process.Start(start)!;
            _ = p.StandardError.ReadToEndAsync();
            // Xvfb writes the display number once it accepts clients; the wait is only a hang guard.
            Task<string?> ready = p.StandardOutput.ReadLineAsync();
            if (ready.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(ready.Result?.Trim(), out int n) && !p.HasExited)
                return new VirtualDisplay(p, $":{n}", previous);
            if (!p.HasExited) p.Kill();
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }

        static void SetDisplay(string? display)
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            if (display is null) unsetenv("DISPLAY");
            else setenv("DISPLAY", display, 1);
        }

        public void Dispose()
        {
            SetDisplay(previous);
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
            process.Dispose();
        }

        [DllImport("libc", CharSet = CharSet.Ansi)]
        static extern int setenv(string name, string value, int overwrite);

        [DllImport("libc", CharSet = CharSet.Ansi)]
        static extern int unsetenv(string name);
    }
}
