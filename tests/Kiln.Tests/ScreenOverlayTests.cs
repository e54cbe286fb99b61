/*
 * Checks the text layer drawn after the cameras, both as recorded draw items and as pixels read
 * back from the screen. A Writer registers itself with the current ScreenOverlay while it is
 * enabled, and the overlay calls its DrawOverlay during a frame. Tests therefore set up their
 * writers first, run t.Frame(), and only then look at the last recorded frame, whose final list is
 * the overlay's.
 */
namespace Kiln.Tests;

/// <summary>Texts drawn over the picture after every camera, placed in screen pixels from the top left.</summary>
public sealed class ScreenOverlayTests(CjkFontFile file) : IClassFixture<CjkFontFile>, IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    sealed class Writer : Behaviour, IOverlayDrawer
    {
        public Font? Font;
        public string Text = "";
        public Rect Area;
        public bool Throws;

        protected override void OnEnable() => ScreenOverlay.Current.Add(this);

        protected override void OnDisable() => ScreenOverlay.Current.Remove(this);

        public void DrawOverlay(ScreenOverlay overlay)
        {
            if (Throws) throw new InvalidOperationException("drawer failed");
            overlay.Label(Area, Text, Font, 20, Color.Red);
        }
    }

    Writer Write(string name, string text, Rect area, Font font)
    {
        // AddComponent can register the writer before its fields are filled. That does no harm,
        // because DrawOverlay reads them only when a frame is drawn.
        Writer w = new SceneObject(name).AddComponent<Writer>();
        (w.Text, w.Area, w.Font) = (text, area, font);
        return w;
    }

    [Fact]
    public void Labels_are_drawn_over_the_cameras_picture_in_their_area_from_the_top_left_and_cut_at_its_edges()
    {
        RenderSystem.Current.SetScreenSize(200, 100);
        Camera camera = new SceneObject("cam").AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        Font font = Font.FromBytes(file.LatinBytes, "DejaVuSans")!;
        Write("fps", "Hi", new Rect(10, 20, 100, 100), font);
        Write("wide", "WWWWWW", new Rect(130, 20, 30, 100), font);
        t.Frame();

        DrawList overlay = RenderSystem.Current.Recording!.LastFrame[^1];
        Assert.Equal("Overlay", overlay.Label);
        Assert.Equal(2, overlay.Items.Count);
        Assert.Same(font.Texture, overlay.Items[0].MainTexture);
        // Four vertices for each of the two letters of "Hi".
        Assert.Equal(2 * 4, overlay.Items[0].DrawCall!.Vertices.Count);

        // Screen rows run up from the bottom: the area's top is row 100 - 20.
        var screen = new Texture2D(200, 100);
        screen.ReadPixels(new Rect(0, 0, 200, 100), 0, 0);
        int lineHeight = font.GetLineHeight(20), inked = 0;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 200; x++)
            {
                // The background is black and the text red, so the red channel alone tells ink
                // from background; faint edge pixels below 60 are passed over.
                if (screen.GetPixel32(x, y).R < 60) continue;
                inked++;
                // "Hi" may spill one pixel past its measured width. "WWWWWW" is held to its area,
                // columns 130 to 159, which shows the cut at the right edge.
                bool inHi = x >= 10 && x < 10 + font.MeasureWidth("Hi", 20) + 1, inWide = x >= 130 && x < 160;
                Assert.True((inHi || inWide) && y < 80 && y >= 80 - lineHeight, $"ink at ({x}, {y}) outside the labels");
            }
        // With no text drawn at all the loop above would pass, so some ink is required.
        Assert.True(inked > 20, $"only {inked} pixels of text");
    }

    [Fact]
    public void A_disabled_drawer_draws_nothing_and_a_failing_one_is_logged_without_stopping_the_others()
    {
        Font font = Font.FromBytes(file.LatinBytes, "DejaVuSans")!;
        Write("off", "A", new Rect(0, 0, 50, 50), font).Enabled = false;
        using var log = new LogCapture();
        // Added before "good", so the exception is thrown while a later drawer still waits for its
        // turn.
        Write("bad", "B", new Rect(0, 0, 50, 50), font).Throws = true;
        Write("good", "C", new Rect(0, 0, 50, 50), font);
        t.Frame();

        DrawItem item = Assert.Single(RenderSystem.Current.Recording!.LastFrame.Single(l => l.Label == "Overlay").Items);
        Assert.Equal(4, item.DrawCall!.Vertices.Count);
        Assert.Contains(log.Errors, e => e.Contains("drawer failed", StringComparison.Ordinal));
        Assert.Equal(["bad", "good"], ScreenOverlay.Current.Drawers.Select(d => ((Writer)d).Name));
    }
}
