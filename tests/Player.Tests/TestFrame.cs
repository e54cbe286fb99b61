/*
 * Loads the PNG at the given path and checks its pixels against the positions and colours that
 * TestScene declares, so moving something there moves the check with it. Count does the measuring:
 * it counts the pixels in an area that a colour test accepts.
 */
using System.Numerics;
using Kiln;
using Player;

namespace Player.Tests;

/// <summary>Checks a saved frame of the player's test scene: the Chinese greeting and the quad are where the scene puts them.</summary>
public static class TestFrame
{
    public static void AssertShowsTestScene(string pngPath)
    {
        Assert.True(File.Exists(pngPath), $"no frame was saved at {pngPath}");
        Texture2D frame = Texture2D.FromImageBytes(File.ReadAllBytes(pngPath))
            ?? throw new Xunit.Sdk.XunitException("the saved frame is no PNG");
        Assert.Equal((1280, 720), (frame.Width, frame.Height));

        // The greeting: five full-width glyphs of FontSize pixels around TextCenter.
        float width = TestScene.Greeting.Length * TestScene.FontSize;
        // The area leaves 20 pixels spare on each side and is two font sizes high, so strokes may
        // reach a little past their cells.
        var textArea = new Rect(TestScene.TextCenter.X - width / 2 - 20, TestScene.TextCenter.Y - TestScene.FontSize,
            width + 40, TestScene.FontSize * 2);
        int inside = Count(frame, textArea, IsTextColour);
        // This holds only while the quad and the background differ from the text colour by more
        // than 24 in some channel.
        int outside = Count(frame, new Rect(0, 0, frame.Width, frame.Height), IsTextColour) - inside;
        Assert.True(outside == 0, $"{outside} text-coloured pixels outside the greeting");
        // Drawn strokes, not solid boxes: five 96-pixel boxes would give about 40,000 pixels.
        Assert.InRange(inside, 4000, 25000);
        float left = TestScene.TextCenter.X - width / 2;
        // Glyph 2 is left out here and counts only towards the total above.
        foreach (int glyph in new[] { 0, 1, 3, 4 })
        {
            var box = new Rect(left + glyph * TestScene.FontSize, textArea.Y, TestScene.FontSize, textArea.Height);
            int ink = Count(frame, box, IsTextColour);
            Assert.True(ink > 800, $"glyph {glyph} ('{TestScene.Greeting[glyph]}') shows only {ink} pixels");
        }

        Rect quad = TestScene.QuadArea;
        // Two pixels are cut from each edge, so blended borders do not spoil the exact count
        // below.
        var quadInner = new Rect(quad.X + 2, quad.Y + 2, quad.Width - 4, quad.Height - 4);
        Assert.Equal((int)(quadInner.Width * quadInner.Height), Count(frame, quadInner, c => Near(c, TestScene.QuadColor)));
        Assert.True(Near(frame.GetPixel32(20, 700), TestScene.BackgroundColor), "the background is not the camera's colour");
    }

    static bool IsTextColour(Color32 c) => Near(c, TestScene.TextColor);

    /// <summary>
    /// Alpha is ignored. A channel of 100 matches 124 but not 125.
    /// </summary>
    static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;

    static int Count(Texture2D frame, Rect area, Func<Color32, bool> match)
    {
        int n = 0;
        // Bounds are cut to whole pixels and clipped to the frame, with the far edge left out:
        // 10.7 to 20.3 covers columns 10 to 19.
        int x0 = Math.Max(0, (int)area.XMin), x1 = Math.Min(frame.Width, (int)area.XMax);
        int y0 = Math.Max(0, (int)area.YMin), y1 = Math.Min(frame.Height, (int)area.YMax);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(frame.GetPixel32(x, y))) n++;
        return n;
    }
}
