/*
 * Checks the widget capture, the frame-rate overlay and the texture refresh on a headless engine
 * with a 640 by 360 screen and a manual clock. Captures are requested between two frames, and
 * their files are read back from a temporary data folder and checked by size and pixel. The
 * overlay tests set the static channel name before adding the component and restore it in a
 * finally block, because it is shared by the whole process. The refresh test compares two counting
 * widgets.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using TestSupport;
using Widgets;

namespace Host.Tests.Actors;

/// <summary>The screen capture, the frame-rate overlay and the texture refresh, on a headless engine.</summary>
[Collection(HostStatics.Name)]
public sealed class ScreenToolTests : IDisposable
{
    readonly TempFolder data = new("kel-screen-");
    readonly ManualClock clock = new();
    readonly Engine engine;

    public ScreenToolTests()
    {
        engine = new Engine(new EngineOptions { Clock = clock, PersistentDataPath = data.Path });
        RenderSystem.Current.SetScreenSize(640, 360);
    }

    public void Dispose()
    {
        // The engine goes first because its persistent data path lies in the folder that is
        // deleted next.
        engine.Dispose();
        data.Dispose();
    }

    void Frame(double seconds = 1.0 / 60) => engine.Step(seconds);

    /// <summary>
    /// The third number is panel units per pixel. The left edge is (panel width / 2 + x - width /
    /// 2) / scale: (640 + 100 - 200) / 2 = 270, and vertically (360 - 50 - 150) / 2 = 80. Half the
    /// size is an integer division, so a width of 401 gives 320 - 200 = 120, not 119.5. In the last
    /// row a scale of 0.5 doubles the size to 200 and gives (180 + 130 - 50) / 0.5 = 520.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 2f, 100f, -50f, 1280f, 720f, 270f, 80f, 200f, 150f)]
    [InlineData(401, 301, 1f, 0f, 0f, 640f, 360f, 120f, 30f, 401f, 301f)]
    [InlineData(100, 100, 0.5f, -270f, 130f, 640f, 360f, 0f, 520f, 200f, 200f)]
    public void The_capture_rectangle_follows_the_widget_from_the_panel_centre(int w, int h, float a, float lx, float ly, float px, float py,
        float x, float y, float rw, float rh) =>
        Assert.Equal(new Rect(x, y, rw, rh), CaptruePic.CaptureRect(w, h, a, new Vector2(px, py), new Vector3(lx, ly, 0)));

    [Fact]
    public void A_capture_is_a_jpeg_of_the_widget_named_by_its_file_time_and_names_never_collide()
    {
        // Design 1280 × 720 on a 640 × 360 screen: two design units per pixel.
        UiScreen ui = UiScreen.Build(1280, 720, background: new Color(0, 0, 1, 1));
        var picture = new Texture2D(2, 2);
        picture.SetPixels32([new(255, 0, 0, 255), new(255, 0, 0, 255), new(255, 0, 0, 255), new(255, 0, 0, 255)]);
        picture.Apply();
        SceneObject o = ui.Child("Shot", new Vector3(100, -50, 0));
        TextureWidget tex = o.AddComponent<TextureWidget>();
        tex.mainTexture = picture;
        tex.width = 400;
        tex.height = 300;
        CaptruePic capture = new SceneObject("Capture").AddComponent<CaptruePic>();
        var when = new DateTime(2026, 12, 27, 10, 30, 0, DateTimeKind.Local);
        // A fixed time makes the file name predictable and gives both captures the same stamp,
        // which forces the collision; the second name then takes the next number.
        capture.Now = () => when;
        var paths = new List<string>();

        Frame();
        capture.CaptrueTexture(tex, paths.Add);
        capture.CaptrueTexture(tex, paths.Add);
        Frame();

        long stamp = when.ToFileTime();
        Assert.Equal([data.Path + "/Captrue/" + stamp + ".jpg", data.Path + "/Captrue/" + (stamp + 1) + ".jpg"], paths);
        Texture2D? shot = Texture2D.FromImageBytes(File.ReadAllBytes(paths[0]));
        // The widget is 400 by 300 design units, which is 200 by 150 pixels here, so (100, 75) is
        // its middle. Wide colour limits allow for JPEG loss.
        Assert.Equal((200, 150), (shot!.Width, shot.Height));
        Color32 middle = shot.GetPixel32(100, 75);
        Assert.True(middle.R > 230 && middle.G < 30 && middle.B < 30, middle.ToString());
        // No temporary file may remain beside the finished pictures.
        Assert.Empty(Directory.GetFiles(data.Path + "/Captrue", "*.tmp"));
    }

    [Fact]
    public void A_capture_partly_off_the_screen_reads_only_the_screen()
    {
        UiScreen ui = UiScreen.Build(1280, 720, background: new Color(0, 1, 0, 1));
        // The widget spans 500 to 700 design units from the centre and the screen ends at 640, so
        // 140 units or 70 of its 100 pixel columns are visible. Column 10 is inside and column 90
        // is past the edge.
        SceneObject o = ui.Child("Edge", new Vector3(600, 0, 0));
        TextureWidget tex = o.AddComponent<TextureWidget>();
        tex.mainTexture = Texture2D.WhiteTexture;
        tex.width = 200;
        tex.height = 100;
        CaptruePic capture = new SceneObject("Capture").AddComponent<CaptruePic>();
        string? path = null;

        Frame();
        capture.CaptrueTexture(tex, p => path = p);
        Frame();

        Texture2D shot = Texture2D.FromImageBytes(File.ReadAllBytes(path!))!;
        Assert.Equal((100, 50), (shot.Width, shot.Height));
        Assert.True(shot.GetPixel32(10, 25).R > 230, "the part on the screen is the widget");
        Color32 outside = shot.GetPixel32(90, 25);
        // Red would mean the white widget and green the background, so both must be low.
        Assert.True(outside.R < 30 && outside.G < 30, "the part past the screen's edge stays black: " + outside);
    }

    [Theory]
    [InlineData("Developing", true)]
    [InlineData("Belcor_gf", false)]
    public void The_overlay_runs_on_the_development_channel_only_and_its_object_survives(string channel, bool runs)
    {
        string saved = HelpersBridge.Chanel;
        HelpersBridge.Chanel = channel;
        try
        {
            ShowFPS fps = new SceneObject("Fps").AddComponent<ShowFPS>();
            Assert.Equal(runs, fps.Enabled);
            Assert.Equal(runs, ScreenOverlay.Current.Drawers.Contains(fps));
            // The move to the persistent scene happens on either channel, even where the overlay
            // is switched off.
            Assert.Same(engine.PersistentScene, fps.SceneObject.Scene);
        }
        finally
        {
            HelpersBridge.Chanel = saved;
        }
    }

    [Fact]
    public void The_frame_rate_needs_more_frames_and_time_than_its_limits_and_the_long_average_reads_invariantly()
    {
        string saved = HelpersBridge.Chanel;
        HelpersBridge.Chanel = PackageConfig.Chanel.Dev;
        try
        {
            ShowFPS fps = new SceneObject("Fps").AddComponent<ShowFPS>();
            // Lowered so that the long average is reached within the few frames stepped below.
            fps.longFpsLimit = 1;
            Frame();
            Assert.Equal(0, fps.count);
            // Ten frames in 0.3 s: enough time, too few frames; the eleventh brings the rate.
            for (int i = 0; i < 9; i++) Frame(0.03);
            Assert.Equal(0, fps.count);
            Frame(0.03);
            // The time is one frame of 1/60 s plus ten of 0.03 s, about 0.3167 s, so eleven frames
            // give roughly 34.7.
            Assert.InRange(fps.count, 11 / 0.3167f - 0.1f, 11 / 0.3167f + 0.1f);
            // Another 0.9 s brings the total to about 1.22 s, past the long limit of 1.
            for (int i = 0; i < 30; i++) Frame(0.03);
            Assert.Matches(@"^\d+\.\d\d$", fps.long_fpss);
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:N2}", fps.long_fps), fps.long_fpss);
        }
        finally
        {
            HelpersBridge.Chanel = saved;
        }
    }

    [Fact]
    public void The_bundle_count_text_is_empty_for_none_and_the_number_otherwise()
    {
        string saved = HelpersBridge.Chanel;
        HelpersBridge.Chanel = PackageConfig.Chanel.Dev;
        try
        {
            ShowFPS fps = new SceneObject("Fps").AddComponent<ShowFPS>();
            Frame();
            // This relies on the shared counter being zero at the start; the test sets it back to
            // zero further down.
            Assert.Equal("", fps.curABCount);
            StaticsABUsage.Instance.abCount = 1;
            Frame();
            Assert.Equal((1, "1"), (fps.curCount, fps.curABCount));
            StaticsABUsage.Instance.abCount = 0;
            Frame();
            Assert.Equal("", fps.curABCount);
        }
        finally
        {
            HelpersBridge.Chanel = saved;
        }
    }

    [Fact]
    public void The_texture_refresh_marks_its_widget_changed_on_every_physics_step()
    {
        engine.Time.FixedDeltaTime = 1f / 32;
        UiScreen ui = UiScreen.Build();
        SceneObject o = ui.Child("Live");
        CountingWidget widget = o.AddComponent<CountingWidget>();
        o.AddComponent<KelUpdateTexture>();
        CountingWidget still = ui.Child("Still").AddComponent<CountingWidget>();
        Frame(1f / 32);
        // Both widgets live on the same screen, so subtracting the still one removes marks that do
        // not come from the refresh. The first frame's marks go into the baseline.
        int before = widget.Marks - still.Marks;
        for (int i = 0; i < 4; i++) Frame(1f / 32);
        Assert.Equal(4, widget.Marks - still.Marks - before);
    }

    sealed class CountingWidget : Widget
    {
        public int Marks;

        public override void MarkAsChanged()
        {
            Marks++;
            // The base call keeps the widget's normal change handling, so counting does not alter
            // how it behaves.
            base.MarkAsChanged();
        }
    }
}
