namespace Kiln.Tests;

/// <summary>
/// Frames drawn on the GPU path (Mesa's software GL under a virtual display), each compared with
/// an image that was looked at and accepted. Software GL differs slightly between versions, so a
/// channel may differ by a few steps and a very few pixels (edges) by more.
/// </summary>
[Trait("Category", "Window")]
public sealed class WindowProbeTests(WindowProbeRun run) : IClassFixture<WindowProbeRun>
{
    const int ChannelTolerance = 3;
    const double OutlierShare = 0.004;

    void AssertMatchesReviewed(string probe)
    {
        Texture2D frame = run.Frame(probe);
        string reviewedPath = Path.Combine(WindowProbeRun.ReviewedFolder, probe + ".png");
        Assert.True(File.Exists(reviewedPath), $"no reviewed image for {probe}; look at {Path.Combine(run.Folder, probe + ".png")} and copy it to {reviewedPath}");
        Texture2D reviewed = Texture2D.FromImageBytes(File.ReadAllBytes(reviewedPath))!;
        Assert.Equal((reviewed.Width, reviewed.Height), (frame.Width, frame.Height));
        Color32[] a = frame.GetPixels32(), b = reviewed.GetPixels32();
        int outliers = 0;
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].R - b[i].R) > ChannelTolerance || Math.Abs(a[i].G - b[i].G) > ChannelTolerance
                || Math.Abs(a[i].B - b[i].B) > ChannelTolerance || Math.Abs(a[i].A - b[i].A) > ChannelTolerance)
                outliers++;
        Assert.True(outliers <= a.Length * OutlierShare, $"{outliers} of {a.Length} pixels of {probe} differ from the reviewed image");
    }

    [WindowFact]
    public void Overlapping_cubes_are_drawn_with_a_depth_test() => AssertMatchesReviewed("depth-cubes");

    [WindowFact]
    public void A_capture_comes_back_upright_with_clipped_draw_calls_cut()
    {
        AssertMatchesReviewed("capture-upright");
        Texture2D frame = run.Frame("capture-upright");
        int w = frame.Width, h = frame.Height;
        // Row 0 is the bottom: red was drawn in the top left, blue in the bottom right.
        Assert.Equal(new Color32(230, 30, 30, 255), frame.GetPixel32(w / 4, h * 7 / 8));
        Assert.Equal(new Color32(30, 60, 230, 255), frame.GetPixel32(w * 3 / 4, h / 8));
        Assert.Equal(new Color32(40, 220, 60, 255), frame.GetPixel32(w / 2, h / 2));
        Assert.NotEqual(new Color32(40, 220, 60, 255), frame.GetPixel32(w / 8, h / 2));
    }
}
