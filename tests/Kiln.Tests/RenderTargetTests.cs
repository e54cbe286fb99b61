/*
 * Checks where rendered pictures end up: on the screen, in a camera's target texture, in a hook's
 * temporary or in a blit's target. Each test puts cameras and draw sources into a TestEngine with
 * a 16 by 8 screen, runs frames, then reads the pixels back or inspects the draw lists recorded in
 * RenderSystem.Current.Recording.LastFrame. The helpers map one world unit to one pixel, so
 * expected positions can be worked out by hand. RenderSystem.Current and RenderTexture.Active are
 * reached statically, so the engine must exist before the first is used, and a test that changes
 * the second sets it back.
 */
using System.Numerics;

namespace Kiln.Tests;

public sealed class RenderTargetTests : IDisposable
{
    readonly TestEngine t = new();

    /// <summary>
    /// Field initialisers run before this body, so the engine already exists when the screen size
    /// is set. The pixel indices in the tests rely on the width of 16.
    /// </summary>
    public RenderTargetTests() => RenderSystem.Current.SetScreenSize(16, 8);

    public void Dispose() => t.Dispose();

    /// <summary>
    /// An orthographic size of 4 is half the view height, so the view is 8 units tall and, at the
    /// screen's 2:1 shape, 16 wide. Centred on (8, 4), it covers x 0 to 16 and y 0 to 8, which
    /// makes world coordinates equal to pixel coordinates. The black background gives uncovered
    /// pixels a known value.
    /// </summary>
    static Camera PixelCamera(string name = "cam")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(8, 4, -10);
        Camera c = o.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 4;
        c.BackgroundColor = Color.Black;
        return c;
    }

    /// <summary>
    /// Hands the same calls to whichever camera asks and ignores which one it is, so a camera that
    /// shows none of them has filtered them out elsewhere.
    /// </summary>
    sealed class Calls(params DrawCall[] calls) : IDrawSource
    {
        public void CollectDrawCalls(Camera camera, DrawList list)
        {
            foreach (DrawCall c in calls) list.Add(c);
        }
    }

    static DrawCall Quad(Rect area, Color32 colour)
    {
        var call = new DrawCall { Name = "quad" };
        call.AddQuad(area, new Rect(0, 0, 1, 1), colour);
        return call;
    }

    static readonly Color32 Red = new(255, 0, 0, 255);

    // Red on the left half of the top row band, so orientation and position both show.
    void DrawPattern() => RenderSystem.Current.AddDrawSource(new Calls(Quad(new Rect(0, 4, 8, 4), Red)));

    /// <summary>
    /// Pixels come row by row from the bottom, so pixel (x, y) sits at index y * 16 + x.
    /// </summary>
    static Color32[] Screen()
    {
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        return shot.GetPixels32();
    }

    /// <summary>
    /// Notes its arguments and then copies the source on unchanged. The copy is needed: without it
    /// the next hook, or the screen, would not receive the picture.
    /// </summary>
    public sealed class Hook : Behaviour, IImageHook
    {
        public List<(RenderTexture Source, RenderTexture? Destination)> Calls { get; } = [];

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((source, destination));
            Graphics.Blit(source, destination);
        }
    }

    /// <summary>
    /// Does not copy the picture on, so a call made by mistake would show both in the counter and
    /// in the chain after it.
    /// </summary>
    public sealed class DisabledHook : Behaviour, IImageHook
    {
        public int Calls;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Calls++;
    }

    [Fact]
    public void Image_hooks_chain_from_a_temporary_picture_to_the_cameras_target_and_keep_the_picture()
    {
        Camera cam = PixelCamera();
        DrawPattern();
        t.Frame();
        // Taken before a hook exists, as the reference that the hooked frame must reproduce pixel
        // for pixel.
        Color32[] plain = Screen();

        Hook first = cam.SceneObject.AddComponent<Hook>(), second = cam.SceneObject.AddComponent<Hook>();
        DisabledHook off = cam.SceneObject.AddComponent<DisabledHook>();
        off.Enabled = false;
        t.Frame();
        Assert.Equal(plain, Screen());
        (RenderTexture s1, RenderTexture? d1) = first.Calls.Single();
        (RenderTexture s2, RenderTexture? d2) = second.Calls.Single();
        Assert.Equal((16, 8), (s1.Width, s1.Height));
        // The first hook writes into the very texture the second one reads, and the second gets
        // null, which stands for the screen because this camera has no target texture.
        Assert.Same(d1, s2);
        Assert.Null(d2);
        Assert.Equal(0, off.Calls);
        IReadOnlyList<DrawList> lists = RenderSystem.Current.Recording!.LastFrame;
        // One list for the camera and one for each enabled hook's blit; the disabled hook adds
        // none.
        Assert.Equal(["cam", "Blit", "Blit"], lists.Select(l => l.Label));
        // With hooks present the camera itself draws into the first hook's source and no longer
        // straight to the screen.
        Assert.Same(s1, lists[0].Target);

        // The temporaries went back to the pool and are handed out again on the next frame.
        t.Frame();
        // Calls[1] is the second hooked frame. Either earlier temporary is accepted, since the
        // order in which the pool hands them out is not under test.
        Assert.Contains(first.Calls[1].Source, new[] { s1, s2 });
    }

    [Fact]
    public void A_command_buffer_runs_after_its_camera_and_copies_into_the_cameras_target()
    {
        Camera main = PixelCamera("main");
        DrawPattern();
        // Half the screen in both directions keeps the 2:1 shape, so each texel covers 2 by 2
        // world units and the blit to the screen scales it back up without distortion.
        RenderTexture half = RenderTexture.GetTemporary(8, 4);
        main.TargetTexture = half;
        Camera back = PixelCamera("Back Buffer Camera");
        // A mask of 0 keeps even the draw source's quad out of this camera's list, and clearing
        // nothing means that the picture seen later can only come from the command buffer.
        back.CullingMask = 0;
        back.ClearFlags = CameraClearFlags.Nothing;
        var buffer = new CommandBuffer { Name = "Blit to back buffer" };
        buffer.Blit(half, null);
        back.AddCommandBuffer(CameraEvent.AfterEverything, buffer);
        Assert.Equal(1, back.CommandBufferCount);
        t.Frame();
        IReadOnlyList<DrawList> lists = RenderSystem.Current.Recording!.LastFrame;
        Assert.Equal(["main", "Back Buffer Camera", "Blit to back buffer"], lists.Select(l => l.Label));
        Assert.Empty(lists[1].Items);
        Assert.Equal((true, (RenderTexture?)null), (lists[2].IsBlit, lists[2].Target));
        Color32[] shown = Screen();
        // Row 7, column 2 lies inside the red quad (x 0 to 8, y 4 to 8). Row 1, column 12 below
        // lies outside it on both axes, so a flipped or mirrored copy would fail one of the two
        // checks.
        Assert.Equal(Red, shown[7 * 16 + 2]);
        Assert.Equal(new Color32(0, 0, 0, 255), shown[1 * 16 + 12]);

        // Removal names the same event and the same buffer as the registration did; the camera
        // itself goes on rendering an empty list.
        back.RemoveCommandBuffer(CameraEvent.AfterEverything, buffer);
        t.Frame();
        Assert.Equal(["main", "Back Buffer Camera"], RenderSystem.Current.Recording!.LastFrame.Select(l => l.Label));
    }

    [Fact]
    public void A_blit_through_a_material_draws_the_pass_asked_for_or_all_of_them()
    {
        Shader two = Shader.Register(new ShaderDefinition
        {
            Name = "Test/Targets/TwoPasses",
            Passes = [new ShaderPass { Name = "a" }, new ShaderPass { Name = "b" }],
        });
        var material = new Material(two);
        var source = new Texture2D(2, 2);
        var target = RenderTexture.GetTemporary(2, 2);
        // With a pass index the blit records that pass alone, here [1]; without one it records
        // each pass in order, here [0, 1].
        Graphics.Blit(source, target, material, 1);
        Graphics.Blit(source, target, material);
        Assert.Same(target, RenderTexture.Active);
        // Blit leaves its target active, as just asserted. The setting is static, so it is cleared
        // before the frame runs.
        RenderTexture.Active = null;
        t.Frame();
        // The blits ran before the frame: they are part of it as recorded.
        IReadOnlyList<DrawList> lists = RenderSystem.Current.Recording!.LastFrame;
        Assert.Equal([[1], [0, 1]], lists.Where(l => l.IsBlit).Select(l => l.Items.Select(i => i.Pass).ToArray()));
        Assert.Same(source, lists[0].Items[0].MainTexture);
    }

    /// <summary>
    /// Builds the least that can be drawn: one triangle, a filter and a renderer with its own
    /// material. Object and mesh share the name, so a draw item can be recognised by it.
    /// </summary>
    static MeshRenderer Tagged(string name, Shader shader)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().SharedMesh = new Mesh { Name = name, Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], Triangles = [0, 1, 2] };
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(shader);
        return r;
    }

    [Fact]
    public void A_replacement_shader_draws_only_objects_whose_shader_shares_its_tag_value_and_keeps_their_materials()
    {
        var reflect = new Dictionary<string, string> { ["MirrorReflect"] = "On" };
        Shader water = Shader.Register("Test/Targets/Water", tags: reflect);
        Shader rock = Shader.Register("Test/Targets/Rock", tags: new Dictionary<string, string> { ["MirrorReflect"] = "Off" });
        Shader plain = Shader.Register("Test/Targets/Plain");
        Shader mirror = Shader.Register("Test/Targets/Mirror", tags: reflect);
        MeshRenderer w = Tagged("water", water);
        Tagged("rock", rock);
        Tagged("plain", plain);
        Camera cam = PixelCamera();
        // This quad comes from a draw source and has no tagged shader behind it. Single() below
        // therefore also proves that a replacement pass leaves such calls out.
        RenderSystem.Current.AddDrawSource(new Calls(Quad(new Rect(0, 0, 1, 1), Red)));

        cam.SetReplacementShader(mirror, "MirrorReflect");
        t.Frame();
        DrawItem only = RenderSystem.Current.Recording!.LastFrame[0].Items.Single();
        // The item carries the replacement shader but still the object's own material, so the
        // mirror shader can read the water's properties.
        Assert.Equal(("water", mirror, w.SharedMaterial), (only.Name, only.Shader, only.Material));

        cam.SetReplacementShader(mirror, "");
        t.Frame();
        // Sorted because drawing order does not matter here. The quad is missing from this list as
        // well.
        Assert.Equal(["plain", "rock", "water"], RenderSystem.Current.Recording!.LastFrame[0].Items.Select(i => i.Name).Order());

        cam.ResetReplacementShader();
        cam.Enabled = false;
        // Renders outside the frame with a disabled camera. The shader counts for this one render
        // and must not stay behind on the camera.
        cam.RenderWithShader(mirror, "MirrorReflect");
        Assert.Null(cam.ReplacementShader);
    }

    [Fact]
    public void An_oblique_projection_puts_the_near_plane_on_the_clip_plane()
    {
        Camera cam = PixelCamera();
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        // A plane tilted about x through (0, 0, 4) in camera space; its front side (+z, +y) is kept.
        Vector3 normal = Vector3.Normalize(new Vector3(0, 0.5f, 1));
        // Plane form is dot(n, p) + d = 0. The normal is about (0, 0.447, 0.894), so d is about
        // -3.578, and a positive result means the point is on the kept side.
        var plane = new Vector4(normal, -Vector3.Dot(normal, new Vector3(0, 0, 4)));
        Matrix4x4 oblique = cam.CalculateObliqueMatrix(plane);
        float Ndc(Vector3 p)
        {
            Vector4 c = Vector4.Transform(new Vector4(p, 1), oblique);
            return c.Z / c.W;
        }
        // A cross product with the normal lies in the plane. Moving along it, or along x, where
        // the normal is 0, stays on the plane, so each sampled point must land on the near value
        // of -1.
        Vector3 along = Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitX));
        foreach (float s in new[] { -1f, 0f, 1.5f })
            Assert.Equal(-1f, Ndc(new Vector3(0.3f, 0, 4) + along * s), 3);
        // At z = 20 the plane equation gives about 14.3, in front; at z = 3 it gives about -0.89,
        // behind, so that depth falls below -1.
        Assert.InRange(Ndc(new Vector3(0, 0, 20)), -1f, 1f);
        Assert.True(Ndc(new Vector3(0, 0, 3)) < -1f, "a point behind the plane must fall outside the near plane");
        // x and y are untouched, so the picture does not move.
        Vector4 a = Vector4.Transform(new Vector4(1, 2, 10, 1), oblique), b = Vector4.Transform(new Vector4(1, 2, 10, 1), cam.ProjectionMatrix);
        // Exact equality is intended: only the depth output may differ. W has to match too, since
        // x and y are divided by it.
        Assert.Equal((b.X, b.Y, b.W), (a.X, a.Y, a.W));
    }

    [Fact]
    public void Temporary_textures_come_back_from_the_pool_by_size_depth_and_format()
    {
        // Once released, this texture waits in the pool. The next three requests each differ from
        // it in one property (format, depth or height) and must not receive it; the last one
        // matches in full and does.
        RenderTexture a = RenderTexture.GetTemporary(4, 4, 16);
        RenderTexture.ReleaseTemporary(a);
        Assert.NotSame(a, RenderTexture.GetTemporary(4, 4, 16, RenderTextureFormat.ARGBHalf));
        Assert.NotSame(a, RenderTexture.GetTemporary(4, 4, 24));
        Assert.NotSame(a, RenderTexture.GetTemporary(4, 2, 16));
        Assert.Same(a, RenderTexture.GetTemporary(4, 4, 16));
    }
}
