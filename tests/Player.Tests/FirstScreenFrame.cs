using Kiln;

namespace Player.Tests;

/// <summary>
/// Checks a saved 1280x720 frame of the first screen that "Main" builds: the title the script
/// writes ("欢迎来到游戏", yellow, 72 units high at 260 units above the centre of a 1080-unit-high
/// design) and the teal start button below it.
/// </summary>
public static class FirstScreenFrame
{
    public const string Title = "欢迎来到游戏";

    static readonly Color32 TitleColour = new(255, 214, 0, 255);
    static readonly Color32 ButtonColour = new(0, 150, 136, 255);

    // The design (1920x1080) shrinks by 720/1080 into the frame.
    const float Scale = 720f / 1080f;
    const float Glyph = 72 * Scale;
    const float TitleCentreY = 360 + 260 * Scale;

    public static void AssertShowsFirstScreen(string pngPath)
    {
        Assert.True(File.Exists(pngPath), $"no frame was saved at {pngPath}");
        Texture2D frame = Texture2D.FromImageBytes(File.ReadAllBytes(pngPath))
            ?? throw new Xunit.Sdk.XunitException("the saved frame is no PNG");
        Assert.Equal((1280, 720), (frame.Width, frame.Height));

        float width = Title.Length * Glyph;
        var titleArea = new Rect(640 - width / 2 - 16, TitleCentreY - Glyph, width + 32, Glyph * 2);
        int inside = Count(frame, titleArea, TitleColour);
        int outside = Count(frame, new Rect(0, 0, frame.Width, frame.Height), TitleColour) - inside;
        if (outside != 0)
            Assert.Fail($"{outside} title-coloured pixels outside the title, within {Spread(frame, titleArea, TitleColour)}; frame kept at {ImageComparison.Keep(pngPath)}");
        // Drawn strokes, not solid boxes: six full boxes would give about 13,800 pixels.
        Assert.InRange(inside, 1500, 9000);
        for (int i = 0; i < Title.Length; i++)
        {
            var box = new Rect(640 - width / 2 + i * Glyph, titleArea.Y, Glyph, titleArea.Height);
            int ink = Count(frame, box, TitleColour);
            Assert.True(ink > 200, $"glyph {i} ('{Title[i]}') shows only {ink} pixels");
        }

        // The button: 360x96 units at 100 units below the centre; its middle carries the caption.
        var buttonEdge = new Rect(640 - 180 * Scale + 4, 360 - 100 * Scale - 48 * Scale + 4, 30, 96 * Scale - 8);
        Assert.Equal((int)buttonEdge.Width * (int)buttonEdge.Height, Count(frame, buttonEdge, ButtonColour));
    }

    // The still shown until the login video's first frame: "GameReelix"'s "FirstFrame".
    static readonly Color32 StillColour = new(27, 36, 48, 255);

    /// <summary>
    /// The top left of the frame, where no widget of the first screen is, shows the login video:
    /// ffmpeg's test pattern (many colours, dimmed to 60% by the picture widget), not the still.
    /// </summary>
    public static void AssertShowsTheLoginVideo(string pngPath)
    {
        Texture2D frame = Texture2D.FromImageBytes(File.ReadAllBytes(pngPath))
            ?? throw new Xunit.Sdk.XunitException("the saved frame is no PNG");
        var colours = new HashSet<Color32>();
        int still = 0;
        for (int y = frame.Height - 200; y < frame.Height; y++)
            for (int x = 0; x < 300; x++)
            {
                Color32 c = frame.GetPixel32(x, y);
                colours.Add(c);
                if (Near(c, StillColour)) still++;
                Assert.True(c.R <= 160 && c.G <= 160 && c.B <= 160, $"pixel ({x}, {y}) {c} is brighter than the dimmed video");
            }
        Assert.True(colours.Count > 50, $"the corner shows {colours.Count} colours: no video behind the first screen");
        Assert.True(still < 300 * 200 / 2, $"the corner is mostly the still ({still} pixels)");
    }

    static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 24 && Math.Abs(a.G - b.G) <= 24 && Math.Abs(a.B - b.B) <= 24;

    // Where the pixels of a colour outside an area lie: "x0..x1, y0..y1" (y from the bottom).
    static string Spread(Texture2D frame, Rect area, Color32 colour)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
                if (!area.Contains(new System.Numerics.Vector2(x, y)) && Near(frame.GetPixel32(x, y), colour))
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
        return $"x {x0}..{x1}, y {y0}..{y1}";
    }

    static int Count(Texture2D frame, Rect area, Color32 colour)
    {
        int n = 0;
        int x0 = Math.Max(0, (int)area.XMin), x1 = Math.Min(frame.Width, (int)area.XMax);
        int y0 = Math.Max(0, (int)area.YMin), y1 = Math.Min(frame.Height, (int)area.YMax);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Near(frame.GetPixel32(x, y), colour)) n++;
        return n;
    }
}
