/*
 * Plays the sample city's timeline and checks it in two ways. The director's observer records the
 * order of graph, play and pause callbacks, and a dictionary keyed by director time holds a
 * one-line summary of the effects, sky, shake, stone and director state after a step. The pause
 * clip stops the director at 6 s, the test resumes it through LuaDefine, and a last second of
 * steps carries it to 7 s.
 */
using System.Globalization;
using Kel;
using Kiln;

namespace Host.Tests.Scenery;

/// <summary>The timeline of the sample scene "main_city", loaded from the sample content and stepped frame by frame.</summary>
[Collection(ShaderGlobals.Name)]
public sealed class MainCityTimelineTests : IDisposable
{
    // 1/16 s frames keep every clip edge on a frame.
    const double Frame = 1.0 / 16;

    readonly SceneEngine scene = SceneEngine.OverContent();
    readonly ThreadErrors errors = new();

    public MainCityTimelineTests() => scene.Engine.ComponentTypes.Register(typeof(AutoBattleConfig).Assembly);

    public void Dispose()
    {
        errors.Dispose();
        scene.Dispose();
        Shader.DisableKeyword(SceneParameters.FogKeyword);
        Shader.DisableKeyword(SceneParameters.SpecularKeyword);
    }

    /// <summary>
    /// A clip's playable is named track/clip and a track's own playable by the track alone, which
    /// is how the expected trace tells them apart.
    /// </summary>
    static string Name(Playable p) => p.Clip is TrackClip c ? $"{p.Track!.Name}/{c.DisplayName}" : p.Track!.Name;

    [Fact]
    public void The_city_timeline_plays_its_effects_shake_object_switch_and_pause_in_the_expected_order()
    {
        Assert.NotNull(scene.Engine.Scenes.LoadScene(AutoBattleConfig.CitySceneName));
        TimelineDirector director = SceneObject.Find("main_city/Timeline")!.GetComponent<TimelineDirector>()!;
        var trace = new List<string>();
        director.Observer = (callback, playable, info) =>
        {
            // These two callbacks belong to the running of single frames and would bury the start,
            // play and pause events.
            if (callback is TimelineCallback.PrepareFrame or TimelineCallback.ProcessFrame) return;
            trace.Add($"{director.Time.ToString(CultureInfo.InvariantCulture)} {Name(playable)} {callback}");
        };
        Camera camera = Camera.Main!;
        ScreenEffect screen = camera.GetComponent<ScreenEffect>()!;
        RadiaBlur_WB blur = camera.GetComponent<RadiaBlur_WB>()!;
        // What the effects draw is checked by their own tests; headless, a full-screen pass per frame is slow.
        camera.Enabled = false;
        ImpulseSource shake = director.GetComponent<ImpulseSource>()!;
        SceneObject stone = (SceneObject)director.GetReferenceValue("stone", out _)!;
        Material sky = RenderSettings.Skybox!;
        SceneParameters parameters = SceneObject.Find("main_city")!.GetComponent<SceneParameters>()!;

        var samples = new Dictionary<double, string>();
        // 112 steps of 1/16 s go beyond the 6 s at which the director pauses; the remaining steps
        // find its time unchanged and overwrite the entry for 6.0. Sixteenths are exact in binary,
        // so keys such as 3.125 can be looked up without rounding.
        for (int frame = 0; frame < 7 * 16; frame++)
        {
            scene.Engine.Step(Frame);
            samples[director.Time] = string.Create(CultureInfo.InvariantCulture,
                $"screen {(screen.Enabled ? "on" : "off")} {screen.AlphaInt:0.##}, exposure {sky.GetFloat("_Exposure"):0.##}, dark {parameters.brightness:0.##}, blur {(blur.Enabled ? "on" : "off")} {blur.Level:0.##}, shakes {shake.ImpulseCount}, stone {(stone.ActiveSelf ? "shown" : "hidden")}, {director.State}");
        }

        // The pause clip has paused the director at 6 s; a script resumes it.
        Assert.Equal(DirectorState.Paused, director.State);
        LuaDefine.ResumePlayableDirector(director.SceneObject);
        // Sixteen steps are one second: time goes from 6 to 7, and the pause clip, played again on
        // resuming, does not pause the director a second time.
        for (int frame = 0; frame < 16; frame++) scene.Engine.Step(Frame);
        Assert.Equal(7.0, director.Time);
        Assert.Equal(DirectorState.Playing, director.State);

        // Callbacks of one kind at one time follow track order. At 6 s the pause clip's Play comes
        // before the pauses it causes, its own included; after the resume the tracks play again
        // before the clip, which ends at 6.5.
        Assert.Equal(
        [
            "0 Screen effect GraphStart", "0 Screen effect/ice GraphStart", "0 Sky GraphStart", "0 Sky/dusk GraphStart",
            "0 Radial blur GraphStart", "0 Radial blur/rush GraphStart", "0 Camera shake/quake GraphStart",
            "0 Objects/hide stone GraphStart", "0 Objects/show stone GraphStart", "0 Pause/wait GraphStart",
            "0 Screen effect Play", "0 Sky Play", "0 Radial blur Play",
            "0.5 Screen effect/ice Play",
            "1.5 Sky/dusk Play",
            "2 Screen effect/ice Pause",
            "3 Sky/dusk Pause",
            "3 Radial blur/rush Play",
            "3.5 Camera shake/quake Play",
            "4 Radial blur/rush Pause",
            "4 Camera shake/quake Pause",
            "4.5 Objects/hide stone Play",
            "4.75 Objects/hide stone Pause",
            "5.5 Objects/show stone Play",
            "5.75 Objects/show stone Pause",
            "6 Pause/wait Play",
            "6 Screen effect Pause", "6 Sky Pause", "6 Radial blur Pause", "6 Pause/wait Pause",
            // resumed by the script
            "6 Screen effect Play", "6 Sky Play", "6 Radial blur Play",
            "6 Pause/wait Play",
            "6.5 Pause/wait Pause",
        ], trace);

        Assert.Equal("screen off 1, exposure 1, dark 1, blur off 10, shakes 0, stone shown, Playing", samples[0.25]);
        Assert.Equal("screen on 1, exposure 1, dark 1, blur off 10, shakes 0, stone shown, Playing", samples[0.5]);
        Assert.Equal("screen on 1, exposure 1, dark 1, blur off 10, shakes 0, stone shown, Playing", samples[0.75]);
        // The screen clip has run since 0.5, but its 0.8 shows up here, at full weight; at 0.75
        // the alpha was still the effect's own 1. The value also stays after the effect is
        // switched off.
        Assert.Equal("screen on 0.8, exposure 1, dark 1, blur off 10, shakes 0, stone shown, Playing", samples[1.0]);
        // Half weight: exposure is midway between 1 and 0.6, the darkening midway between 1 and
        // 0.7.
        Assert.Equal("screen on 0.8, exposure 0.8, dark 0.85, blur off 10, shakes 0, stone shown, Playing", samples[1.75]);
        Assert.Equal("screen off 0.8, exposure 0.6, dark 0.7, blur off 10, shakes 0, stone shown, Playing", samples[2.5]);
        // The blur level is midway between the idle 10 and the clip's 20.
        Assert.Equal("screen off 0.8, exposure 1, dark 1, blur on 15, shakes 0, stone shown, Playing", samples[3.125]);
        Assert.Equal("screen off 0.8, exposure 1, dark 1, blur on 20, shakes 0, stone shown, Playing", samples[3.25]);
        Assert.Equal("screen off 0.8, exposure 1, dark 1, blur on 20, shakes 1, stone shown, Playing", samples[3.5]);
        Assert.Equal("screen off 0.8, exposure 1, dark 1, blur off 10, shakes 1, stone shown, Playing", samples[4.0]);
        // The hide clip ended at 4.75, yet the stone stays hidden until the show clip has run.
        Assert.Equal("screen off 0.8, exposure 1, dark 1, blur off 10, shakes 1, stone hidden, Playing", samples[5.0]);
        Assert.Equal("screen off 0.8, exposure 1, dark 1, blur off 10, shakes 1, stone shown, Paused", samples[6.0]);
        Assert.Empty(errors.Errors);
    }
}
