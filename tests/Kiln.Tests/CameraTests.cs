/*
 * Tests how Camera maps points between world, viewport and screen, and how its pixel size, its
 * projection, the choice of the main camera and the hook before drawing behave. NewCamera places a
 * camera that looks along positive z, and the expected numbers rest on the test engine's screen of
 * 1280x720. Screen points count from the bottom left, and their z is the distance in front of the
 * camera.
 */
using System.Numerics;
using Kiln;

namespace Kiln.Tests;

public class CameraTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The last argument is half the height of the view in world units for an orthographic camera,
    /// and the vertical angle in degrees for a perspective one.
    /// </summary>
    static Camera NewCamera(bool orthographic, Vector3 position, float sizeOrFov)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = position;
        Camera c = o.AddComponent<Camera>();
        c.Orthographic = orthographic;
        if (orthographic) c.OrthographicSize = sizeOrFov;
        else c.FieldOfView = sizeOrFov;
        return c;
    }

    /// <summary>
    /// The camera stands at z = -10, so the distance is z + 10: a point at z = 3 gives 13. With
    /// size 5 the view reaches 5 up and 5 * 16 / 9 sideways, which is why those values land on the
    /// screen's edges.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float, float> WorldToScreenCases => new()
    {
        // orthographic, world x, y, z -> screen x, y, distance (1280x720 screen)
        { true, 0, 0, 0, 640, 360, 10 },
        { true, 5 * 16f / 9f, 5, 0, 1280, 720, 10 },
        { true, -5 * 16f / 9f, -5, 3, 0, 0, 13 },
        { false, 0, 0, 10, 640, 360, 20 },
        // 60 degrees vertical: tan 30 = 0.57735, so y = 20 * 0.57735 reaches the top at distance 20.
        { false, 0, 11.547005f, 10, 640, 720, 20 },
    };

    [Theory]
    [MemberData(nameof(WorldToScreenCases))]
    public void World_points_map_to_screen_pixels_from_the_bottom_left(bool ortho, float wx, float wy, float wz, float sx, float sy, float depth)
    {
        Camera c = NewCamera(ortho, new Vector3(0, 0, -10), ortho ? 5 : 60);
        Vector3 s = c.WorldToScreenPoint(new Vector3(wx, wy, wz));
        Assert.Equal(sx, s.X, 2);
        Assert.Equal(sy, s.Y, 2);
        Assert.Equal(depth, s.Z, 3);
        // The way back needs the distance in s.Z, as in perspective a pixel alone stands for a
        // whole line of points.
        Vector3 back = c.ScreenToWorldPoint(s);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(wz, back.Z, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Viewport_and_world_round_trip_for_a_moved_and_turned_camera(bool ortho)
    {
        Camera c = NewCamera(ortho, new Vector3(3, -2, 7), ortho ? 4 : 45);
        c.Transform.EulerAngles = new Vector3(10, 30, 5);
        // Viewport points run from 0 to 1 across the view, with the distance as z. The three take
        // the centre, a point near a corner and a corner itself, at different depths.
        foreach (Vector3 v in new[] { new Vector3(0.5f, 0.5f, 5), new Vector3(0.1f, 0.9f, 2), new Vector3(1, 0, 30) })
        {
            Vector3 world = c.ViewportToWorldPoint(v);
            Vector3 again = c.WorldToViewportPoint(world);
            Assert.Equal(v.X, again.X, 3);
            Assert.Equal(v.Y, again.Y, 3);
            Assert.Equal(v.Z, again.Z, 3);
        }
    }

    [Fact]
    public void A_ray_through_the_screen_centre_runs_along_the_view()
    {
        Camera c = NewCamera(false, new Vector3(1, 2, 3), 60);
        Ray r = c.ScreenPointToRay(new Vector3(640, 360, 0));
        Assert.Equal(0, r.Direction.X, 4);
        Assert.Equal(0, r.Direction.Y, 4);
        Assert.Equal(1, r.Direction.Z, 4);
        // The ray starts on the near clip plane, not at the camera's own position.
        Assert.Equal(3 + c.NearClipPlane, r.Origin.Z, 3);
    }

    [Fact]
    public void Pixel_sizes_follow_the_target_texture_and_the_viewport_rect()
    {
        Camera c = NewCamera(true, Vector3.Zero, 5);
        Assert.Equal((1280, 720), (c.PixelWidth, c.PixelHeight));
        c.TargetTexture = new RenderTexture(200, 100);
        c.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // The texture replaces the screen as the base and the rect takes its right half: 200 * 0.5
        // = 100 wide and 100 high, so the aspect is 1.
        Assert.Equal((100, 100), (c.PixelWidth, c.PixelHeight));
        Assert.Equal(1f, c.Aspect);
        // The rect starts at x = 100 and is 100 wide, so its middle is at 100 + 0.5 * 100 = 150.
        Assert.Equal(new Vector3(150, 50, 0), c.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 0)));
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        Camera plain = NewCamera(true, Vector3.Zero, 5);
        Assert.Null(Camera.Main);
        Camera main = NewCamera(true, Vector3.Zero, 5);
        main.SceneObject.Tag = "MainCamera";
        Assert.Same(main, Camera.Main);
        // Disabling the component is enough to take the camera out of both Main and AllCameras.
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal([plain], Camera.AllCameras);
    }

    [Fact]
    public void A_set_projection_matrix_is_used_until_reset()
    {
        Camera c = NewCamera(true, new Vector3(0, 0, -10), 5);
        c.ProjectionMatrix = Camera.OrthographicProjection(10, c.Aspect, 0.3f, 1000);
        // At size 10 half the width is 10 * 16 / 9, so the point lies a quarter of the way from
        // the centre to the left edge: 640 - 160 = 480. At the camera's own size 5 it lies half
        // way, at 320.
        Assert.Equal(480, c.WorldToScreenPoint(new Vector3(-10 * 16f / 9f / 4, 0, 0)).X, 2);
        c.ResetProjectionMatrix();
        Assert.Equal(320, c.WorldToScreenPoint(new Vector3(-10 * 16f / 9f / 4, 0, 0)).X, 2);
    }

    [Fact]
    public void Pre_render_runs_before_each_draw_of_the_camera_and_may_move_it()
    {
        Camera c = NewCamera(true, new Vector3(0, 0, -10), 5);
        int calls = 0;
        c.PreRender += cam => { calls++; cam.Transform.Position = new Vector3(100, 0, -10); };
        t.Frame();
        c.Render();
        // One call for the draw inside the frame and one for the explicit Render.
        Assert.Equal(2, calls);
        // The handler moves the camera to x = 100, so the world origin must appear at -100.
        // Multiplying by half the view's width turns the projected x back into world units. A
        // matrix taken before the handler ran would give 0.
        Assert.Equal(-100, Vector3.Transform(Vector3.Zero, RenderSystem.Current.Recording!.LastFrame[0].ViewProjection).X * 5 * 16f / 9f, 2);
    }

    [Fact]
    public void The_side_points_are_the_middles_of_the_view_edges()
    {
        Camera c = NewCamera(true, new Vector3(0, 0, -10), 5);
        Vector3[] sides = c.GetSides(10);
        float half = MathF.Round(5 * 16f / 9f, 3);
        // The order is left, top, right, bottom. Both sides are rounded to three decimals, since
        // the arrays are compared exactly.
        Assert.Equal(new[] { -half, 0, half, 0 }, sides.Select(s => MathF.Round(s.X, 3)));
        Assert.Equal(new[] { 0f, 5, 0, -5 }, sides.Select(s => MathF.Round(s.Y, 3)));
    }

    [Fact]
    public void Screen_size_and_safe_area_default_to_the_whole_screen()
    {
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal(new Rect(0, 0, 1280, 720), Screen.SafeArea);
        Screen.SetResolution(800, 600, false);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        // The safe area follows the new resolution without being set itself.
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.SafeArea);
    }
}
