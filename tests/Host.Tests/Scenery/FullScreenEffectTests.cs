/*
 * Tests the full-screen camera effects ScreenEffect and RadiaBlur_WB: which values and keywords
 * they hand to their materials, how long those materials live, and what reaches the screen. The
 * effects sit on a camera object made by OnCamera; after stepping frames, a test inspects the
 * material itself or the draw lists recorded for the last frame. The engine runs over the sample
 * content, which holds the shaders. A separate helper renders one moving scene with lists drawn at
 * once or late, so that the pixels can be compared.
 */
using System.Numerics;
using Kiln;

namespace Host.Tests.Scenery;

public sealed class FullScreenEffectTests : IDisposable
{
    readonly SceneEngine scene = SceneEngine.OverContent();

    public void Dispose() => scene.Dispose();

    static T OnCamera<T>() where T : Behaviour, new()
    {
        var o = SceneEngine.Object("camera", new Vector3(0, 0, -10));
        o.AddComponent<Camera>();
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Single throws unless exactly one recorded blit uses the material, so a lookup that returns
    /// already proves the effect ran once in the last frame.
    /// </summary>
    DrawList EffectBlit(Material material) =>
        scene.Engine.RenderSystemLastFrame().Single(l => l.IsBlit && l.Items.Any(i => i.Material == material));

    [Fact]
    public void With_every_layer_off_the_picture_still_goes_through_the_material_with_the_keywords_off()
    {
        var effect = OnCamera<ScreenEffect>();
        scene.Frames(2);
        Material m = effect.ScreenEffectMaterial!;
        Assert.Equal("Hidden/ScreenEffect", m.Shader.Name);
        Assert.Equal(1f, m.GetFloat("_AlphaInt"));
        Assert.All(new[] { "_ICEEFFECTON", "_FIREEFFECTON", "_SNOWEFFECTON" }, k => Assert.False(m.IsKeywordEnabled(k)));
        // Asking HoldsValue, not GetFloat, shows that the values of a switched-off layer were not
        // sent at all.
        Assert.False(m.HoldsValue("_DisInt"));
        Assert.False(m.HoldsValue("_FireTex"));
        Assert.False(m.HoldsValue("_SpeedX01"));
        DrawList blit = EffectBlit(m);
        Assert.Null(blit.Target);
        Assert.Equal(m.Shader.PassCount, blit.Items.Count);
    }

    [Fact]
    public void A_layer_sends_its_values_only_while_on_and_keeps_its_last_ones_when_off()
    {
        var effect = OnCamera<ScreenEffect>();
        var ice = new Texture2D(2, 2);
        effect.IceEffect = true;
        effect.IceTex = ice;
        // DistortionInt travels with the ice layer as _DisInt and SpeedY03 with the snow layer;
        // fire stays off, so _FireDistortion is not set.
        effect.DistortionInt = 0.7f;
        effect.SnowEffect = true;
        effect.SpeedY03 = 0.9f;
        scene.Frames();
        Material m = effect.ScreenEffectMaterial!;
        Assert.True(m.IsKeywordEnabled("_ICEEFFECTON"));
        Assert.Same(ice, m.GetTexture("_IceTex"));
        Assert.Equal(0.7f, m.GetFloat("_DisInt"));
        Assert.Equal(0.9f, m.GetFloat("_SpeedY03"));
        Assert.Equal(0.05f, m.GetFloat("_SpeedX01"));
        Assert.False(m.HoldsValue("_FireDistortion"));

        effect.IceEffect = false;
        // The new distortion is held back while ice is off, so the material keeps 0.7, whereas
        // AlphaInt belongs to no layer and arrives. Once ice is on again the next frame sends 0.1.
        effect.DistortionInt = 0.1f;
        effect.AlphaInt = 0.25f;
        scene.Frames();
        Assert.False(m.IsKeywordEnabled("_ICEEFFECTON"));
        Assert.Equal(0.7f, m.GetFloat("_DisInt"));
        Assert.Equal(0.25f, m.GetFloat("_AlphaInt"));

        effect.IceEffect = true;
        scene.Frames();
        Assert.Equal(0.1f, m.GetFloat("_DisInt"));
    }

    [Fact]
    public void The_radial_blur_sends_its_centre_always_and_the_flash_and_split_only_while_on()
    {
        var blur = OnCamera<RadiaBlur_WB>();
        blur.CenterX = 0.25f;
        blur.Level = 20;
        scene.Frames();
        Material m = blur.RadiaBlurMaterial!;
        Assert.Equal("Hidden/RadiaBlur_WB", m.Shader.Name);
        Assert.Equal(new[] { 20f, 0.25f, 0.5f, 0.5f }, new[] { m.GetFloat("_Level"), m.GetFloat("_CenterX"), m.GetFloat("_CenterY"), m.GetFloat("_BufferRadius") });
        Assert.False(m.IsKeywordEnabled("_WHITEBLACKFLASH"));
        Assert.False(m.HoldsValue("_Color01"));
        Assert.False(m.HoldsValue("_DistortionInt"));

        blur.WhiteBlackFlash = true;
        blur.ColorDistortion = true;
        blur.Color02 = new Color(1, 0, 0, 1);
        scene.Frames();
        Assert.True(m.IsKeywordEnabled("_WHITEBLACKFLASH"));
        Assert.True(m.IsKeywordEnabled("_COLORDISTORTION"));
        Assert.Equal(new Color(0, 0, 0, 0.3f), m.GetColor("_Color01"));
        Assert.Equal(new Color(1, 0, 0, 1), m.GetColor("_Color02"));
        Assert.Equal(0.05f, m.GetFloat("_DistortionInt"));
        Assert.NotNull(EffectBlit(m));
    }

    [Fact]
    public void Switching_an_effect_off_and_on_keeps_one_material_which_goes_with_the_effect()
    {
        var effect = OnCamera<ScreenEffect>();
        var blur = effect.SceneObject.AddComponent<RadiaBlur_WB>();
        // The materials exist as soon as the components are added, before a frame has run; the
        // later comparisons rest on these two references.
        Material first = effect.ScreenEffectMaterial!, firstBlur = blur.RadiaBlurMaterial!;
        for (int i = 0; i < 3; i++)
        {
            effect.Enabled = false;
            blur.Enabled = false;
            scene.Frames();
            effect.Enabled = true;
            blur.Enabled = true;
            scene.Frames();
        }
        Assert.Same(first, effect.ScreenEffectMaterial);
        Assert.Same(firstBlur, blur.RadiaBlurMaterial);
        // Destroying the scene object must take the effects' materials along. The check waits
        // until a frame has passed.
        EngineObject.Destroy(effect.SceneObject);
        scene.Frames();
        Assert.True(EngineObject.IsNull(first));
        Assert.True(EngineObject.IsNull(firstBlur));
    }

    /// <summary>
    /// Hands over the same DrawCall object each frame, and the loop below refills it in place. A
    /// list that waits must therefore still be drawn with the quad of its own frame, or the two
    /// runs differ.
    /// </summary>
    sealed class Moving(DrawCall call) : IDrawSource
    {
        public void CollectDrawCalls(Camera camera, DrawList list) => list.Add(call);
    }

    // Frames of a scene seen through both effects, read back now and then and at the end.
    static List<Color32[]> EffectFrames(bool drawsAtOnce)
    {
        using SceneEngine scene = SceneEngine.OverContent();
        Screen.SetResolution(64, 36, false);
        RenderSystem.Current.Recording!.DrawsAtOnce = drawsAtOnce;
        var effect = OnCamera<ScreenEffect>();
        Camera camera = effect.SceneObject.GetComponent<Camera>()!;
        camera.Orthographic = true;
        // Half-height 18 makes the view 36 units tall on 36 pixels, so one unit is one pixel. The
        // quad's left edge goes from -28 in frame 1 to 16 in frame 12, inside the visible -32 to
        // 32.
        camera.OrthographicSize = 18;
        camera.BackgroundColor = new Color(0.2f, 0.1f, 0.3f, 1);
        effect.SceneObject.AddComponent<RadiaBlur_WB>();
        var call = new DrawCall();
        RenderSystem.Current.AddDrawSource(new Moving(call));
        var reads = new List<Color32[]>();
        for (int frame = 1; frame <= 12; frame++)
        {
            call.Clear();
            call.AddQuad(new Rect(frame * 4 - 32, -8, 12, 16), new Rect(0, 0, 1, 1), new Color32(250, 200, 40, 220));
            effect.AlphaInt = frame / 12f;
            scene.Frames();
            // Reading in frame 4 and again in frame 12 leaves eight frames in between whose lists
            // can gather when drawing is delayed.
            if (frame is 4 or 12)
            {
                var pixels = new Color32[64 * 36];
                RenderSystem.Current.Recording!.ReadPixels(null, 0, 0, 64, 36, pixels);
                reads.Add(pixels);
            }
        }
        // The camera drew into a texture that the effects carried onto the screen.
        Assert.Contains(RenderSystem.Current.Recording!.LastFrame, l => l.Target is not null);
        return reads;
    }

    [Fact]
    public void The_screen_read_back_through_the_effects_is_the_same_whether_lists_wait_or_are_drawn_as_they_come()
    {
        List<Color32[]> eager = EffectFrames(drawsAtOnce: true), lazy = EffectFrames(drawsAtOnce: false);
        Assert.Equal(eager.Count, lazy.Count);
        for (int i = 0; i < eager.Count; i++) Assert.True(eager[i].SequenceEqual(lazy[i]), $"read {i} differs");
        // Two blank pictures would also be equal, so the last one must hold more than one colour.
        Assert.True(eager[^1].Distinct().Count() > 1);
    }

    [Fact]
    public void A_missing_effect_shader_is_logged_and_makes_no_material()
    {
        using var log = new LogCapture();
        // The failure shows as a null result plus a logged error, not as an exception.
        Assert.Null(PictureEffect.MakeMaterial(null, "Hidden/NoSuchEffect", "ScreenEffect"));
        Assert.Contains(log.Errors, e => e.Contains("\"Hidden/NoSuchEffect\" not found"));
    }
}

static class SceneTestExtensions
{
    public static IReadOnlyList<DrawList> RenderSystemLastFrame(this Engine engine) => RenderSystem.For(engine).Recording!.LastFrame;
}
