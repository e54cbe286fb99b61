using Kiln;
using Xunit;

namespace TestSupport;

/// <summary>How far a captured frame is from a reviewed image: pixels off by more than a threshold in a channel, and the mean channel difference.</summary>
public readonly record struct FrameDifference(int Differing, int Pixels, double Mean);

/// <summary>
/// Compares a captured frame with a reviewed image. On a failed comparison the captured frame is
/// kept in a "failed-frames" folder beside the test assembly, with a difference image next to it
/// (the larger channel difference as grey, pixels over the threshold in red), and the failure
/// message names both files.
/// </summary>
public static class ImageComparison
{
    /// <summary>A channel difference above this counts the pixel as differing.</summary>
    public const int Threshold = 48;

    /// <summary>The difference of two PNG files of the same size.</summary>
    public static FrameDifference Of(string shot, string reference, IReadOnlyList<(int X, int Y, int Width, int Height)>? areas = null)
    {
        Color32[] a = Read(shot, out int w, out int h), e = Read(reference, out int ew, out int eh);
        Assert.Equal((ew, eh), (w, h));
        return Measure(a, e, null, areas is null ? null : Mask(w, h, areas));
    }

    /// <summary>
    /// Asserts that at most <paramref name="maxDifferingFraction"/> of the pixels differ and that
    /// the mean difference stays below <paramref name="maxMean"/>; keeps the evidence when not.
    /// With <paramref name="areas"/> (pixel rectangles, x and y from the top left) only the pixels
    /// inside them count: the rest of the frame may show what plays on a clock of its own.
    /// </summary>
    public static void AssertMatches(string shot, string reference, double maxDifferingFraction, double maxMean,
        IReadOnlyList<(int X, int Y, int Width, int Height)>? areas = null)
    {
        Color32[] a = Read(shot, out int w, out int h), e = Read(reference, out int ew, out int eh);
        if ((w, h) != (ew, eh))
            Assert.Fail($"the frame is {w}x{h}, the reviewed image {ew}x{eh}; kept at {Keep(shot, null, w, h)}");
        var map = new Color32[a.Length];
        FrameDifference d = Measure(a, e, map, areas is null ? null : Mask(w, h, areas));
        if (d.Differing <= d.Pixels * maxDifferingFraction && d.Mean < maxMean) return;
        string kept = Keep(shot, map, w, h);
        Assert.Fail($"{d.Differing} of {d.Pixels} pixels differ from the reviewed image (mean {d.Mean:0.00}); " +
                    $"frame kept at {kept}, difference image beside it");
    }

    // Which pixels lie inside the areas; the image's rows run from the bottom up.
    static bool[] Mask(int width, int height, IReadOnlyList<(int X, int Y, int Width, int Height)> areas)
    {
        var inside = new bool[width * height];
        foreach (var (x0, y0, aw, ah) in areas)
            for (int y = Math.Max(0, y0); y < Math.Min(height, y0 + ah); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(width, x0 + aw); x++)
                    inside[(height - 1 - y) * width + x] = true;
        return inside;
    }

    static FrameDifference Measure(Color32[] a, Color32[] e, Color32[]? map, bool[]? inside = null)
    {
        int differing = 0, pixels = 0;
        long total = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (inside is not null && !inside[i])
            {
                if (map is not null) map[i] = new Color32(0, 0, 64, 255);
                continue;
            }
            pixels++;
            int d = Math.Max(Math.Abs(a[i].R - e[i].R), Math.Max(Math.Abs(a[i].G - e[i].G), Math.Abs(a[i].B - e[i].B)));
            total += d;
            if (d > Threshold) differing++;
            if (map is not null) map[i] = d > Threshold ? new Color32(255, 0, 0, 255) : new Color32((byte)d, (byte)d, (byte)d, 255);
        }
        return new FrameDifference(differing, pixels, total / (double)Math.Max(1, pixels));
    }

    static Color32[] Read(string png, out int width, out int height)
    {
        Texture2D t = Texture2D.FromImageBytes(File.ReadAllBytes(png))
            ?? throw new Xunit.Sdk.XunitException(png + " is no image");
        width = t.Width;
        height = t.Height;
        return t.GetPixels32();
    }

    /// <summary>Keeps a frame that failed a check of its own where it survives the run; answers where.</summary>
    public static string Keep(string shot) => Keep(shot, null, 0, 0);

    // The test's own folder is deleted when it ends; the evidence goes where it survives the run.
    static string Keep(string shot, Color32[]? map, int width, int height)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "failed-frames");
        Directory.CreateDirectory(folder);
        string name = Path.GetFileNameWithoutExtension(shot) + "-" + DateTime.UtcNow.ToString("HHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        string kept = Path.Combine(folder, name + ".png");
        File.Copy(shot, kept, overwrite: true);
        if (map is not null)
        {
            var diff = new Texture2D(width, height);
            diff.SetPixels32(map);
            File.WriteAllBytes(Path.Combine(folder, name + ".diff.png"), diff.EncodeToPNG());
        }
        return kept;
    }
}
