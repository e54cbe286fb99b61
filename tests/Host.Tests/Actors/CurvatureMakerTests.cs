/*
 * Checks what the curvature bake component does to its camera, the skin's material and its render
 * target when it is enabled and disabled, then the PNG export by itself. The first test assembles
 * the object while inactive and activates it last; the second needs no component, since saving is
 * static.
 */
using System.Numerics;
using Kiln;
using TestSupport;

namespace Host.Tests.Actors;

/// <summary>The curvature bake tool's camera and material set-up, its target and its picture file.</summary>
public sealed class CurvatureMakerTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Clock = new ManualClock() });
    readonly TempFolder folder = new("kel-curvature-");

    public void Dispose()
    {
        engine.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Enabling_prepares_the_camera_and_the_skin_and_disabling_undoes_it()
    {
        var skin = new SceneObject("Skin");
        skin.Transform.Position = new Vector3(1, 2, 3);
        Material material = new(Shader.Register("Test/CurvatureSkin"));
        skin.AddComponent<MeshRenderer>().SharedMaterial = material;
        var o = new SceneObject("Bake");
        // Kept inactive until the skin and target are set, so that enabling finds both.
        o.SetActive(false);
        Camera camera = o.AddComponent<Camera>();
        CurvatureMaker maker = o.AddComponent<CurvatureMaker>();
        maker.SkinObj = skin;
        maker.createRT();
        o.SetActive(true);

        Assert.Equal((false, false, CameraClearFlags.SolidColor), (camera.Enabled, camera.Orthographic, camera.ClearFlags));
        // The skin's position moved by 10 along x.
        Assert.Equal(new Vector3(11, 2, 3), camera.Transform.Position);
        // The camera's forward axis points along -X, back at the skin; the tolerance absorbs
        // rounding in the rotation.
        Assert.True(Vector3.Distance(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation)) < 1e-4f);
        Assert.Same(maker.curvatureRT, camera.TargetTexture);
        Assert.Equal((512, 512, "PlantsShadow"), (maker.curvatureRT!.Width, maker.curvatureRT.Height, maker.curvatureRT.Name));
        Assert.True(material.IsKeywordEnabled("_CURVATURE"));
        Assert.Equal((0.5f, 0.5f), (material.GetFloat("_CurvatureScale"), material.GetFloat("_CurvatureGray")));

        maker.Enabled = false;
        Assert.False(material.IsKeywordEnabled("_CURVATURE"));
        Assert.Null(camera.TargetTexture);
        Assert.Null(maker.curvatureRT);

        maker.curvatureResolution = 40;
        maker.createRT();
        // The setting is not a width in pixels: 40 yields 4096, where the untouched setting gave
        // 512.
        Assert.Equal(4096, maker.curvatureRT!.Width);
    }

    [Fact]
    public void A_target_is_saved_as_a_png_of_its_size()
    {
        var target = new RenderTexture(16, 8);
        string path = folder["bake/curvature.png"];
        CurvatureMaker.SaveRenderTextureToPNG(target, path);
        Texture2D picture = Texture2D.FromImageBytes(File.ReadAllBytes(path))!;
        Assert.Equal((16, 8), (picture.Width, picture.Height));
        // Saving must not leave the target active, or later drawing could go to it.
        Assert.Null(RenderTexture.Active);
    }
}
