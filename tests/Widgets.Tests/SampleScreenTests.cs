using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public sealed class SampleScreenTests : IDisposable
{
    readonly TempFolder folder = new("widgets-window-");

    public void Dispose() => folder.Dispose();

    static string ReferenceImage => Path.Combine(Repository.Root, "tests", "Widgets.Tests", "Reference", "SampleScreen.png");

    [Fact]
    public void HeadlessSampleScreenClipsItsPanelAndTakesAButtonTap()
    {
        using var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        RenderSystem.Current.SetScreenSize(1280, 720);
        SampleScreen screen = SampleScreen.Build(Repository.Content);
        int clicks = 0;
        screen.Button.onClick.Add(() => clicks++);
        var pointer = new SyntheticPointer(engine, screen.Camera);
        pointer.Step(2);
        // Atlas, font, atlas again: the text lies between two sprites in depth.
        Assert.Equal(3, screen.ClipPanel.drawCallList.Count);
        Assert.True(screen.ClipPanel.drawCallList.All(d => d.Call.Clipping));
        // The long text starts above the clip region: its first line is cut at the region's top.
        Assert.True(screen.LongText.Transform.LocalPosition.Y > screen.ClipPanel.finalClipRegion.W / 2);
        var above = new Color32[1];
        Vector2 justAbove = pointer.ScreenOf(screen.ClipPanel.Transform.TransformPoint(new Vector3(-150, 126, 0)));
        RenderSystem.Current.Recording!.ReadPixels(null, (int)justAbove.X, (int)justAbove.Y, 1, 1, above);
        Assert.Equal((Color32)SampleScreen.Background, above[0]);
        pointer.Tap(pointer.ScreenOf(screen.Button.SceneObject.GetComponent<Sprite>()!));
        Assert.Equal(1, clicks);
    }

    [WindowFact]
    public void WindowDrawsTheSampleScreenLikeTheReviewedImage()
    {
        string shot = folder["screen.png"];
        ProgramRun run = XvfbRun.Run(["dotnet", typeof(WindowShot).Assembly.Location, "--window-shot", Repository.Content, shot]);
        Assert.True(run.ExitCode == 0, "the window run: " + run);

        // Drivers may round blending and filtering a little differently; the layout must not move.
        ImageComparison.AssertMatches(shot, ReferenceImage, maxDifferingFraction: 0.01, maxMean: 3.0);
    }
}
