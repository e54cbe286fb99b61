using Kiln;

namespace Widgets.Tests;

/// <summary>How far a captured frame is from a reviewed image: pixels off by more than 48 in a channel, and the mean channel difference.</summary>
public readonly record struct FrameDifference(int Differing, int Pixels, double Mean)
{
    /// <summary>Compares the PNG at <paramref name="shot"/> with <paramref name="reference"/>; the two must be the same size.</summary>
    public static FrameDifference Of(string shot, string reference)
    {
        Texture2D actual = Texture2D.FromImageBytes(File.ReadAllBytes(shot))!;
        Texture2D expected = Texture2D.FromImageBytes(File.ReadAllBytes(reference))!;
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        Color32[] a = actual.GetPixels32(), e = expected.GetPixels32();
        int differing = 0;
        long total = 0;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Max(Math.Abs(a[i].R - e[i].R), Math.Max(Math.Abs(a[i].G - e[i].G), Math.Abs(a[i].B - e[i].B)));
            total += d;
            if (d > 48) differing++;
        }
        return new FrameDifference(differing, a.Length, total / (double)a.Length);
    }
}
