/*
 * Tests the timeline tracks that drive ScreenEffect, the sky with SceneParameters, and
 * RadiaBlur_WB. A test has TimelineStage build a director from a short JSON timeline, prepares the
 * target, plays, and steps frames of 0.25 s, so the weight of an easing clip can be worked out by
 * hand. The tracks treat weight differently: a screen effect takes its clip's values at full
 * weight, while sky and blur mix the clip with a base, which is the scene's own values for the sky
 * and values held by the mixer for the blur.
 */
using Kiln;

namespace Host.Tests.Scenery;

/// <summary>The sky track drives the scene darkening, whose component writes shader globals.</summary>
[Collection(ShaderGlobals.Name)]
public sealed class TimelineEffectTrackTests : IDisposable
{
    readonly TimelineStage t = new();
    readonly ThreadErrors log = new();

    public void Dispose()
    {
        log.Dispose();
        t.Dispose();
    }

    // ---- screen effect ---------------------------------------------------------------------

    [Fact]
    public void A_fading_screen_effect_clip_switches_the_effect_on_at_once_and_copies_its_values_only_at_weight_one()
    {
        TimelineDirector d = t.Director(TimelineStage.OneTrack("ScreenEffectTrack", 2,
            """{ "type": "ScreenEffectClip", "duration": 1.5, "easeIn": 0.5, "fields": { "template": { "AlphaInt": 0.25, "IceEffect": true, "SpeedY03": 0.5 } } }"""));
        ScreenEffect effect = new SceneObject("camera").AddComponent<ScreenEffect>();
        effect.Enabled = false;
        // The binding must be there before Play, which already switches the bound effect on at
        // weight 0.
        d.SetBinding(d.Asset!.Outputs[0], effect);

        d.Play();                                   // weight 0
        Assert.True(effect.Enabled);
        Assert.Equal((1f, false, 0.05f), (effect.AlphaInt, effect.IceEffect, effect.SpeedY03));
        t.Frames(1);                                // weight 0.5: still the effect's own values
        Assert.Equal((1f, false, 0.05f), (effect.AlphaInt, effect.IceEffect, effect.SpeedY03));
        t.Frames(1);                                // weight exactly 1
        Assert.Equal((0.25f, true, 0.5f), (effect.AlphaInt, effect.IceEffect, effect.SpeedY03));
        Assert.Equal(0.5f, effect.DistortionInt);   // the template's defaults come along

        // Six frames in total reach 1.5 s, exactly the clip's duration, and at that instant it
        // already counts as over.
        t.Frames(4);                                // the clip has ended
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void Of_two_screen_effect_clips_fully_in_the_later_wins_and_a_destroyed_graph_switches_the_effect_off()
    {
        string json = TimelineStage.OneTrack("ScreenEffectTrack", 2,
            """{ "type": "ScreenEffectClip", "duration": 2, "fields": { "template": { "AlphaInt": 0.25 } } }""",
            """{ "type": "ScreenEffectClip", "start": 0.5, "duration": 1.5, "fields": { "template": { "AlphaInt": 0.75 } } }""");
        TimelineDirector d = t.Director(json);
        ScreenEffect effect = new SceneObject("camera").AddComponent<ScreenEffect>();
        d.SetBinding(d.Asset!.Outputs[0], effect);
        d.Play();
        Assert.Equal(0.25f, effect.AlphaInt);
        // At 0.5 s both clips have weight 1, since neither eases in; the values of the one that
        // starts later stand, hence 0.75.
        t.Frames(2);
        Assert.Equal(0.75f, effect.AlphaInt);
        d.Stop();
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void A_looping_screen_effect_clip_switches_the_effect_on_only_in_its_first_pass()
    {
        TimelineDirector d = t.Director(TimelineStage.OneTrack("ScreenEffectTrack", 1,
            """{ "type": "ScreenEffectClip", "duration": 0.5 }"""), DirectorWrapMode.Loop);
        ScreenEffect effect = new SceneObject("camera").AddComponent<ScreenEffect>();
        d.SetBinding(d.Asset!.Outputs[0], effect);
        d.Play();
        Assert.True(effect.Enabled);
        // At 0.5 s the clip has ended and the effect goes off. Two more frames wrap the 1 s
        // timeline to 0, where the clip is active again but does not re-enable the effect.
        t.Frames(2);
        Assert.False(effect.Enabled);
        t.Frames(2);                                // wrapped: the clip plays again
        Assert.Equal(0.0, d.Time);
        Assert.False(effect.Enabled);
    }

    // ---- sky ---------------------------------------------------------------------------------

    static readonly Color SceneTint = new(0.2f, 0.4f, 0.6f, 1f);
    static readonly Color SceneAmbient = new(0.1f, 0.2f, 0.3f, 1f);
    /// <summary>
    /// ClipTint and ClipAmbient repeat the colours in the SkyClip JSON, as the 4, 90 and 0.5 in the
    /// blend test repeat its numbers; change them together.
    /// </summary>
    static readonly Color ClipTint = new(1f, 0f, 0.5f, 1f);
    static readonly Color ClipAmbient = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// With rotates false the material gets none of the three properties, which the test of a
    /// skybox without rotation relies on.
    /// </summary>
    static Material Sky(string name, bool rotates = true)
    {
        var m = new Material(Shader.Register("Tests/" + name)) { Name = name };
        if (!rotates) return m;
        m.SetColor("_Tint", SceneTint);
        m.SetFloat("_Exposure", 2f);
        m.SetFloat("_Rotation", 30f);
        return m;
    }

    /// <summary>
    /// A 1 s ease-in raises the weight by a quarter per frame: 0.5 after two frames and 1 after
    /// four, until the clip ends at 2 s.
    /// </summary>
    const string SkyClip = """
        { "type": "SkyControlClip", "start": 0, "duration": 2, "easeIn": 1, "fields": { "template": {
          "tintColor": [1, 0, 0.5, 1], "ambientColor": [0.5, 0.5, 0.5, 1], "Exposure": 4, "Rotation": 90, "Brightness": 0.5 } } }
        """;

    (TimelineDirector D, SceneParameters Scene, Material Sky) SkyStage(bool rotates = true)
    {
        Material sky = Sky("Sky", rotates);
        // The scene's sky and ambient light have to be in place before Play, because they are the
        // values the track blends with and later restores.
        RenderSettings.Skybox = sky;
        RenderSettings.AmbientLight = SceneAmbient;
        SceneParameters scene = new SceneObject("scene").AddComponent<SceneParameters>();
        return (t.Director(TimelineStage.OneTrack("SkyControlTrack", 3, SkyClip)), scene, sky);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(2, 0.5f)]
    [InlineData(4, 1f)]
    public void The_sky_blends_the_clip_with_the_scene_by_the_clip_weight(int frames, float w)
    {
        (TimelineDirector d, SceneParameters scene, Material sky) = SkyStage();
        d.Play();
        t.Frames(frames);
        // The comparison is exact, so the expected values are computed as a weighted sum instead
        // of written as rounded decimals. At w = 0.5 the exposure is 4 · 0.5 + 0.5 · 2 = 3, the
        // rotation 60 and the brightness 0.5 · 0.5 + 0.5 · 1 = 0.75.
        float r = 1 - w;
        Assert.Equal(ClipTint * w + SceneTint * r, sky.GetColor("_Tint"));
        Assert.Equal(4f * w + r * 2f, sky.GetFloat("_Exposure"));
        Assert.Equal(90f * w + r * 30f, sky.GetFloat("_Rotation"));
        Assert.Equal(ClipAmbient * w + SceneAmbient * r, RenderSettings.AmbientLight);
        Assert.Equal(0.5f * w + r * 1f, scene.brightness);
    }

    [Fact]
    public void Stopping_a_sky_timeline_restores_the_scene_sky_the_ambient_light_the_brightness_and_the_skybox()
    {
        (TimelineDirector d, SceneParameters scene, Material sky) = SkyStage();
        Material swapped = Sky("Swapped");
        // The clip's asset is replaced before Play, so that the graph starts with it. The clip's
        // timing stays, and its ease-in still ends after four frames.
        d.Asset!.Tracks[0].Clips[0].Asset = new SkyControlClip { template = new SkyControlBehaviour { SkyMaterial = swapped, Exposure = 4 } };
        d.Play();
        t.Frames(4);                                // weight 1: the clip's sky is the skybox and takes the values
        Assert.Same(swapped, RenderSettings.Skybox);
        Assert.Equal(4f, swapped.GetFloat("_Exposure"));
        RenderSettings.Skybox = Sky("Other");       // whatever happened since, the skybox of the mixer's creation comes back

        d.Stop();
        Assert.Same(sky, RenderSettings.Skybox);
        Assert.Equal(SceneTint, sky.GetColor("_Tint"));
        Assert.Equal((2f, 30f), (sky.GetFloat("_Exposure"), sky.GetFloat("_Rotation")));
        Assert.Equal(SceneAmbient, RenderSettings.AmbientLight);
        Assert.Equal(1f, scene.brightness);
    }

    [Fact]
    public void A_sky_clip_puts_back_the_skybox_of_its_graph_start_when_it_stops()
    {
        (TimelineDirector d, _, Material sky) = SkyStage();
        Material swapped = Sky("Swapped");
        d.Asset!.Tracks[0].Clips[0].Asset = new SkyControlClip { template = new SkyControlBehaviour { SkyMaterial = swapped } };
        d.Play();
        t.Frames(4);
        Assert.Same(swapped, RenderSettings.Skybox);
        // Nine frames make 2.25 s, one past the clip's end at 2 s. No Stop is involved, so the end
        // of the clip is enough to bring the skybox back.
        t.Frames(5);                                // past the clip's end, the timeline held at 3
        Assert.Same(sky, RenderSettings.Skybox);
    }

    [Fact]
    public void A_skybox_without_rotation_keeps_its_values_and_the_ambient_light_but_the_brightness_still_blends()
    {
        (TimelineDirector d, SceneParameters scene, Material sky) = SkyStage(rotates: false);
        d.Play();
        // Weight 0.5 would move tint and ambient light on a sky with the properties; here the
        // brightness alone moves, to 0.5 · 0.5 + 0.5 · 1 = 0.75.
        t.Frames(2);
        Assert.False(sky.HasProperty("_Tint"));
        Assert.Equal(SceneAmbient, RenderSettings.AmbientLight);
        Assert.Equal(0.75f, scene.brightness);
    }

    // ---- radial blur -------------------------------------------------------------------------

    [Fact]
    public void Between_radial_blur_clips_the_mixer_writes_its_own_values_and_inside_one_the_clip_values_by_weight()
    {
        RadiaBlur_WB blur = new SceneObject("camera").AddComponent<RadiaBlur_WB>();
        // Level and CenterX start unlike the mixer's values, so the frame before the clip starts
        // can show them replaced by 10 and 0.5.
        blur.Level = 3;
        blur.CenterX = 0.1f;
        TimelineDirector d = t.Director(TimelineStage.OneTrack("RadiaBlurTrack", 3,
            """{ "type": "RadiaBlurClip", "start": 1, "duration": 1, "easeIn": 0.5, "fields": { "template": { "Level": 20, "CenterX": 1, "BufferRadius": 1, "DistortionInt": 0.25, "WhiteBlackFlash": true, "Color01": [1, 1, 1, 1] } } }"""));
        d.Play();
        Assert.False(blur.Enabled);                 // switched off at graph start
        t.Frames(1);
        Assert.Equal((10f, 0.5f, 0.5f, 0.5f, 0.05f), (blur.Level, blur.CenterX, blur.CenterY, blur.BufferRadius, blur.DistortionInt));
        Assert.Equal(new Color(0, 0, 0, 0.3f), blur.Color01);
        Assert.Equal(new Color(1, 1, 1, 0.7f), blur.Color02);
        Assert.False(blur.WhiteBlackFlash);

        // Level is 20 · 0.5 + 10 · 0.5 = 15, and CenterX and BufferRadius are 1 · 0.5 + 0.5 · 0.5
        // = 0.75; CenterY is 0.5 on both sides. A switch cannot be mixed, so WhiteBlackFlash is
        // already on.
        t.Frames(4);                                // t 1.25: weight 0.5
        Assert.True(blur.Enabled);
        Assert.Equal((15f, 0.75f, 0.5f, 0.75f), (blur.Level, blur.CenterX, blur.CenterY, blur.BufferRadius));
        Assert.Equal(0.25f * 0.5f + 0.5f * 0.05f, blur.DistortionInt);
        Assert.True(blur.WhiteBlackFlash);

        t.Frames(1);                                // weight 1
        Assert.Equal((20f, 1f, 0.25f), (blur.Level, blur.CenterX, blur.DistortionInt));
        Assert.Equal(new Color(1, 1, 1, 1), blur.Color01);

        t.Frames(3);                                // after the clip: off, and the mixer's values again
        Assert.False(blur.Enabled);
        Assert.Equal((10f, 0.5f), (blur.Level, blur.CenterX));
        Assert.False(blur.WhiteBlackFlash);
    }

    [Fact]
    public void The_radial_blur_switches_follow_the_clip_that_weighs_most()
    {
        RadiaBlur_WB blur = new SceneObject("camera").AddComponent<RadiaBlur_WB>();
        TimelineDirector d = t.Director(TimelineStage.OneTrack("RadiaBlurTrack", 3,
            """{ "type": "RadiaBlurClip", "start": 0, "duration": 1, "fields": { "template": { "ColorDistortion": true } } }""",
            """{ "type": "RadiaBlurClip", "start": 2, "duration": 1, "fields": { "template": { "WhiteBlackFlash": true } } }"""));
        d.Play();
        Assert.Equal((false, true), (blur.WhiteBlackFlash, blur.ColorDistortion));
        // Eight frames reach 2 s, where the second clip starts. Both switches now come from it, so
        // ColorDistortion falls back to false as WhiteBlackFlash turns on.
        t.Frames(8);
        Assert.Equal((true, false), (blur.WhiteBlackFlash, blur.ColorDistortion));
    }

    [Fact]
    public void Effect_tracks_without_a_target_do_nothing_and_log_nothing()
    {
        string json = """
            { "tracks": [
                { "type": "ScreenEffectTrack", "name": "screen", "clips": [ { "type": "ScreenEffectClip", "duration": 1 } ] },
                { "type": "SkyControlTrack", "name": "sky", "clips": [ { "type": "SkyControlClip", "duration": 1 } ] },
                { "type": "RadiaBlurTrack", "name": "blur", "clips": [ { "type": "RadiaBlurClip", "duration": 1 } ] } ] }
            """;
        // With no skybox, no binding and no effect components created, the three tracks have
        // nothing to drive. Five frames go to 1.25 s, past the clips' end at 1 s, and Stop
        // follows, so start, playing, clip end and teardown are covered.
        RenderSettings.Skybox = null;
        TimelineDirector d = t.Director(json);
        d.Play();
        t.Frames(5);
        d.Stop();
        Assert.Empty(log.Errors);
    }
}
