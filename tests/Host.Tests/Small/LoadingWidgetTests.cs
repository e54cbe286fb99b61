/*
 * Builds a fresh headless engine over a temporary package folder for each test, then checks three
 * small components by stepping frames by hand. MakeBar and Frames do the shared work: one wires
 * the bar to its slider and label, the other advances the engine by a fixed time, so results
 * depend on frame counts and not on real time. Log lines are captured because the bar's arrival
 * and a failed scene load are visible there. The shared collection keeps these tests from running
 * in parallel with others that use the engine's static state.
 */
using System.Numerics;
using Host.Tests.Core;
using Kiln;
using Widgets;

namespace Host.Tests.Small;

/// <summary>The loading bar, the spinner and the scene starter on a headless engine.</summary>
[Collection(HostStatics.Name)]
public sealed class LoadingWidgetTests : IDisposable
{
    const double Fps30 = 1.0 / 30;

    readonly string package = Path.Combine(Path.GetTempPath(), "kel-small-" + Guid.NewGuid().ToString("N"));
    readonly ManualClock clock = new();
    readonly Engine engine;
    readonly LogCapture log = new();

    public LoadingWidgetTests()
    {
        // The scene test writes into Scenes with File.WriteAllText, which does not create folders,
        // so the folder has to exist first.
        Directory.CreateDirectory(Path.Combine(package, "Scenes"));
        engine = new Engine(new EngineOptions { Clock = clock, StreamingAssetsPath = package, PersistentDataPath = Path.Combine(package, "data") });
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        // The engine is disposed before its folder is deleted. An IOException, such as from a file
        // still held open, only leaves the folder behind and does not fail the test.
        try { Directory.Delete(package, true); } catch (IOException) { }
    }

    (Loading Bar, Slider Slider, Label Label) MakeBar()
    {
        var slider = new SceneObject("Bar").AddComponent<Slider>();
        var label = new SceneObject("Percent").AddComponent<Label>();
        var loading = new SceneObject("Loading").AddComponent<Loading>();
        loading.Slider = slider;
        loading.label = label;
        return (loading, slider, label);
    }

    void Frames(int count, double seconds = Fps30)
    {
        for (int i = 0; i < count; i++) engine.Step(seconds);
    }

    /// <summary>
    /// Counts exact matches of the bar's arrival message, so other log lines do not disturb the
    /// total.
    /// </summary>
    int FullLines => log.Lines.Count(l => l.Message == "加载完毕");

    [Fact]
    public void Bar_starts_at_a_fifth_and_eases_to_full_in_about_150_frames_at_30_fps()
    {
        var (_, slider, label) = MakeBar();

        Frames(1);
        // Started at 0.2, then one frame of easing: 0.2 + 0.8 / 30.
        Assert.Equal(0.2f + 0.8f / 30f, slider.value, 1e-5f);
        // The value is about 0.2267, so 22% and not 23% shows that the label cuts the fraction off
        // instead of rounding.
        Assert.Equal("22%", label.text);

        // Each frame closes 1/30 of the gap, which leaves 0.8 * (29/30)^n after n frames: about
        // 0.00512 after 149 and 0.00495 after 150, either side of the 0.005 limit.
        Frames(148);
        Assert.True(1f - slider.value > 0.005f, $"still easing after 149 frames: {slider.value}");
        Assert.Equal(0, FullLines);

        Frames(1);
        Assert.True(1f - slider.value <= 0.005f, $"within 0.005 of full after 150 frames: {slider.value}");

        // Easing alone would never reach 1, so the frame after the gap falls within 0.005 must set
        // the value to exactly 1.
        Frames(1);
        Assert.Equal(1f, slider.value);
        Assert.Equal("100%", label.text);
    }

    [Fact]
    public void Full_bar_stays_at_100_percent_and_reports_once()
    {
        var (_, slider, label) = MakeBar();
        Frames(200);
        Assert.Equal(1f, slider.value);
        Assert.Equal("100%", label.text);
        Assert.Equal(1, FullLines);

        // Set back by the screen, it eases again and reports its next arrival once more.
        slider.value = 0.5f;
        // From 0.5 the gap needs about 136 frames to shrink to 0.005, so 200 frames cover the
        // second arrival.
        Frames(200);
        Assert.Equal("100%", label.text);
        Assert.Equal(2, FullLines);
    }

    [Fact]
    public void Bar_does_not_move_at_time_scale_0()
    {
        var (_, slider, label) = MakeBar();
        Time.TimeScale = 0f;
        Frames(60);
        Assert.Equal(0.2f, slider.value, 1e-6f);
        Assert.Equal("20%", label.text);
    }

    [Fact]
    public void LoadingHandler_sets_the_bar_to_percent_over_100()
    {
        var (bar, slider, _) = MakeBar();
        // No frame is stepped, so easing cannot change the value before it is read.
        bar.LoadingHandler(65);
        Assert.Equal(0.65f, slider.value, 1e-6f);
    }

    static float AngleZ(Transform t)
    {
        // The signed angle of the local rotation about the forward axis, in degrees.
        Vector3 right = Vector3.Transform(Vector3.UnitX, t.LocalRotation);
        // Atan2 gives -180 to 180 degrees, so the tests stay below half a turn; a spin of 200
        // would read as -160.
        return MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
    }

    [Fact]
    public void Spinner_turns_speed_degrees_per_frame_and_stops_and_continues_where_it_was()
    {
        var spinner = new SceneObject("Spinner").AddComponent<LoadingAnimation>();
        Assert.Equal(20f, spinner.speed);

        Frames(3);
        Assert.True(spinner.isRotate);
        // Three frames of 20 degrees make 60. The turn is per frame and is not scaled by the 1/30
        // second step.
        Assert.Equal(60f, AngleZ(spinner.Transform), 1e-3f);

        spinner.SetRotate(false);
        Frames(5);
        Assert.Equal(60f, AngleZ(spinner.Transform), 1e-3f);

        spinner.SetRotate(true);
        Frames(1);
        Assert.Equal(80f, AngleZ(spinner.Transform), 1e-3f);
        // About the forward axis only.
        Assert.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, spinner.Transform.LocalRotation), new Vector3Comparer());
    }

    sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;
        /// <summary>
        /// Equality with a tolerance allows no finer hash, since two vectors that count as equal
        /// must share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartGame_adds_the_scene_whatever_the_flag_says(bool additive)
    {
        File.WriteAllText(Path.Combine(package, "Scenes", "extra.scene.json"),
            """{ "format": 1, "objects": [ { "name": "ExtraRoot" } ] }""");
        var starter = new SceneObject("Starter").AddComponent<StartGame>();
        Scene first = engine.ActiveScene;

        starter.LoadScene("extra", additive);
        Frames(5);

        Assert.Equal(2, engine.Scenes.SceneCount);
        Assert.True(first.IsLoaded);
        Assert.NotNull(engine.Scenes.GetSceneByName("extra"));
        Assert.NotNull(SceneObject.Find("ExtraRoot"));
        Assert.NotNull(SceneObject.Find("Starter"));
    }

    [Fact]
    public void StartGame_with_an_unknown_scene_logs_and_loads_nothing()
    {
        var starter = new SceneObject("Starter").AddComponent<StartGame>();
        starter.LoadScene("missing", true);
        // No file of that name was written to the package, so only the first scene remains after
        // the frames.
        Frames(3);
        Assert.Equal(1, engine.Scenes.SceneCount);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error);
    }
}
