/*
 * Verifies that KelBlur captures the screen into a blurred still and gives its textures back to
 * the RenderTexture pool. Backdrop builds a camera and an object with a TextureWidget and a
 * KelBlur; GetBlurRenderTexture then only asks for a capture, which happens in the following
 * frames. PassBlits picks the blur's work out of the last frame's draw lists. Pool ownership is
 * tested by requesting textures of the same size and comparing references.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Host.Tests.Scenery;

public sealed class BlurredStillTests : IDisposable
{
    readonly SceneEngine scene = SceneEngine.OverContent();

    public void Dispose() => scene.Dispose();

    KelBlur Backdrop(int downResolution = 2)
    {
        SceneEngine.Object("camera", new Vector3(0, 0, -10)).AddComponent<Camera>();
        var o = new SceneObject("backdrop");
        o.AddComponent<TextureWidget>();
        var blur = o.AddComponent<KelBlur>();
        blur.blurMat = new Material(Shader.Find("Kel/BlurredStill")!);
        blur.DownResolution = downResolution;
        return blur;
    }

    /// <summary>
    /// A list counts when it is a blit and uses this blur's own material, so the scene's ordinary
    /// drawing and other blits are left out.
    /// </summary>
    List<DrawList> PassBlits(KelBlur blur) =>
        [.. scene.Engine.RenderSystemLastFrame().Where(l => l.IsBlit && l.Items.Any(i => i.Material == blur.blurMat))];

    /// <summary>
    /// Integer division cuts 1280 / 3 to 426. Divisors below 1 act as 1, and 5000, which would give
    /// 0, is raised to 1 by 1 so that a texture can still be made.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2, 640, 360)]
    [InlineData(1280, 720, 1, 1280, 720)]
    [InlineData(1280, 720, 3, 426, 240)]
    [InlineData(1280, 720, 0, 1280, 720)]
    [InlineData(1280, 720, -4, 1280, 720)]
    [InlineData(1280, 720, 5000, 1, 1)]
    public void The_working_size_divides_the_screen_and_never_reaches_zero(int w, int h, int down, int ew, int eh) =>
        Assert.Equal((ew, eh), KelBlur.WorkingSize(w, h, down));

    [Fact]
    public void A_capture_runs_the_four_passes_at_half_size_shows_the_full_size_result_and_returns_the_working_textures()
    {
        KelBlur blur = Backdrop();
        blur.GetBlurRenderTexture();
        // Nothing exists yet after the request; the still appears only once a frame has been
        // drawn.
        Assert.Null(blur.blurTex);
        scene.Frames(2);

        List<DrawList> passes = PassBlits(blur);
        Assert.Equal([0, 1, 2, 3], passes.Select(l => l.Items.Single().Pass));
        // Three passes work at half size, and the fourth writes the full-size still shown by the
        // widget.
        Assert.Equal([(640, 360), (640, 360), (640, 360), (1280, 720)], passes.Select(l => (l.Target!.Width, l.Target.Height)));
        Assert.Same(blur.blurTex, passes[3].Target);
        Assert.Same(blur.blurTex, blur.GetComponent<TextureWidget>()!.mainTexture);

        // The three working textures are back in the pool: the next three requests get exactly them.
        RenderTexture[] working = [.. passes.Take(3).Select(l => l.Target!)];
        RenderTexture[] again = [.. Enumerable.Range(0, 3).Select(_ => RenderTexture.GetTemporary(640, 360, 0, RenderTextureFormat.Default))];
        // Sets are compared because the order in which the pool hands textures out does not
        // matter.
        Assert.Equal(working.ToHashSet(), again.ToHashSet());
    }

    [Fact]
    public void A_second_capture_releases_the_first_still_before_making_its_own()
    {
        KelBlur blur = Backdrop();
        blur.GetBlurRenderTexture();
        scene.Frames();
        RenderTexture first = blur.blurTex!;
        blur.GetBlurRenderTexture();
        scene.Frames();
        // Released first, the old still is the pool's texture of that size when the new one is asked for.
        Assert.Same(first, blur.blurTex);
        // While the blur holds its still, a request of the same size must get another texture.
        // Destroying the object releases the still, and the next request receives it.
        RenderTexture other = RenderTexture.GetTemporary(1280, 720, 0, RenderTextureFormat.Default);
        Assert.NotSame(first, other);
        EngineObject.DestroyImmediate(blur.SceneObject);
        Assert.Same(first, RenderTexture.GetTemporary(1280, 720, 0, RenderTextureFormat.Default));
    }

    [Fact]
    public void Without_a_material_of_four_passes_or_a_texture_widget_nothing_is_captured()
    {
        using var log = new LogCapture();
        KelBlur blur = Backdrop();
        blur.blurMat = new Material(Shader.Find("Hidden/RadiaBlur_WB")!);
        blur.GetBlurRenderTexture();
        // This one has a suitable material but no TextureWidget, the reverse of the case above.
        // Each refusal logs one error, hence two.
        var bare = new SceneObject("bare").AddComponent<KelBlur>();
        bare.blurMat = new Material(Shader.Find("Kel/BlurredStill")!);
        bare.GetBlurRenderTexture();
        scene.Frames(2);
        Assert.Null(blur.blurTex);
        Assert.Null(bare.blurTex);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("needs a blur material")));
    }
}
