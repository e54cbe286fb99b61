/*
 * Tests the scene's camera helpers: drag control, field-of-view fitting, resolution scaling,
 * following, parallax and the depth picture. Each test places objects in a fresh SceneEngine, sets
 * their fields, steps frames and compares positions or camera settings. Order matters for several
 * of them: a component that acts on waking is added to an inactive object, and one that measures
 * from a starting point needs a frame before anything moves. DepthModeTests is a separate class
 * only because it must share a collection with the tests that start the scripting host.
 */
using System.Numerics;
using Kel;
using Kiln;

namespace Host.Tests.Scenery;

public sealed class CameraRigTests : IDisposable
{
    readonly SceneEngine scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Creates the camera and runs a frame, so the control has started and knows its starting x
    /// before the first drag. Pitch 10, y 1 and z -5 are fixed because the drag test checks that
    /// they do not change.
    /// </summary>
    CamControl Control(float x, float yaw, float roteSpeed = 0.08f)
    {
        var o = SceneEngine.Object("camera", new Vector3(x, 1, -5));
        o.Transform.EulerAngles = new Vector3(10, yaw, 0);
        var c = o.AddComponent<CamControl>();
        c.roteSpeed = roteSpeed;
        scene.Frames();
        return c;
    }

    /// <summary>
    /// A drag of -50 pixels moves x by +0.04 and turns by -0.04 degrees at speed 0.08; a negative
    /// speed reverses only the turn. From 1.99 x would reach 2.03, so it is held at 2, stop is set
    /// and the yaw stays. Yaw is held at 136 from either side, as 135.9 + 0.4 shows, without
    /// setting stop. Returning exactly to the start is not a hit either.
    /// </summary>
    public static TheoryData<float, float, float, float[], float, float, bool> Drags => new()
    {
        // start x, start yaw, turning speed, drags (pixels) -> x, yaw, stopped
        { 0, 170, 0.08f, [-50], 0.04f, 169.96f, false },
        { 0, 170, 0.08f, [50], 0, 170, true },
        { 0, 170, 0.08f, [-50, 50], 0, 170, false },
        { 1.99f, 170, 0.08f, [-50], 2, 170, true },
        { 0, 136.02f, 0.08f, [-50], 0.04f, 136, false },
        { 0, 130, -0.08f, [-50], 0.04f, 130.04f, false },
        { 0, 130, -0.08f, [-5000], 2, 130, true },
        { 0, 135.9f, -0.08f, [-500], 0.4f, 136, false },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_pans_within_the_start_and_the_limit_and_turns_only_when_no_limit_was_hit(
        float x, float yaw, float speed, float[] drags, float endX, float endYaw, bool stopped)
    {
        CamControl c = Control(x, yaw, speed);
        foreach (float d in drags) c.Drag(d);
        Assert.Equal(endX, c.Transform.Position.X, 3);
        Assert.Equal(endYaw, c.Transform.EulerAngles.Y, 2);
        Assert.Equal(10, c.Transform.EulerAngles.X, 2);
        Assert.Equal(new Vector2(1, -5), new Vector2(c.Transform.Position.Y, c.Transform.Position.Z));
        Assert.Equal(stopped, c.stop);
    }

    [Fact]
    public void A_mouse_drag_is_finger_zero_moving()
    {
        CamControl c = Control(0, 170);
        InputSystem input = InputSystem.For(scene.Engine);
        input.MoveTo(new Vector2(600, 300));
        input.Press();
        // The press needs a frame of its own, so that the next move counts as a drag. Moving from
        // 600 to 550 is then -50 pixels, the first row of Drags.
        scene.Frames();
        input.MoveTo(new Vector2(550, 300));
        scene.Frames();
        Assert.Equal(0.04f, c.Transform.Position.X, 3);
    }

    /// <summary>
    /// 1920 by 1080 is exactly 16 by 9 and keeps its 40. 1024 by 768 is about 1.33, below 1.78, and
    /// gets 60.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 40, 40)]
    [InlineData(1920, 1080, 40, 40)]
    [InlineData(1024, 768, 40, 60)]
    [InlineData(1080, 2340, 40, 60)]
    public void Screens_narrower_than_16_by_9_get_a_field_of_view_of_60(int width, int height, float before, float after)
    {
        RenderSystem.For(scene.Engine).SetScreenSize(width, height);
        var o = new SceneObject("battle");
        // Screen size and field of view must be in place before the fit component wakes, so the
        // object is activated last.
        o.SetActive(false);
        o.AddComponent<Camera>().FieldOfView = before;
        var fit = o.AddComponent<BattleCameraFit>();
        o.SetActive(true);
        Assert.Equal(after, o.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(after == 60, fit.ScreenNeedFit());
    }

    [Fact]
    public void Scaling_draws_the_main_camera_into_a_smaller_texture_that_a_back_buffer_camera_copies_to_the_screen()
    {
        RenderSystem.For(scene.Engine).SetScreenSize(1920, 1080);
        var o = new SceneObject("main");
        var main = o.AddComponent<Camera>();
        main.Depth = 3;
        var scale = o.AddComponent<MainCameraScale>();
        Camera back = scale._backBufferCamera!;
        Assert.Equal(MainCameraScale.BackBufferName, back.SceneObject.Name);
        Assert.Same(o.Transform, back.Transform.Parent);
        // An empty culling mask makes this camera draw no objects; it exists only to carry the
        // copy. It takes over the main camera's depth, yet must come after it in AllCameras.
        Assert.Equal((0, CameraClearFlags.Depth, 3f), (back.CullingMask, back.ClearFlags, back.Depth));

        // At full scale the main camera draws straight to the screen, so neither a texture nor a
        // copy is needed.
        scale.SetCameraScale(1);
        Assert.Null(main.TargetTexture);
        Assert.Equal(0, back.CommandBufferCount);

        scale.SetCameraScale(0.5f);
        Assert.Equal((960, 540), (main.TargetTexture!.Width, main.TargetTexture.Height));
        CommandBuffer copy = back.GetCommandBuffers(CameraEvent.AfterEverything).Single();
        Assert.Equal(MainCameraScale.CommandBufferName, copy.Name);
        Assert.Same(main.TargetTexture, copy.Blits.Single().Source);
        Assert.Equal([main, back], Camera.AllCameras);

        RenderSystem.For(scene.Engine).SetScreenSize(1280, 720);
        scale.SetCameraScale(0.05f);
        // The scale has a lower limit of 0.3: 1280 * 0.3 is 384 and 720 * 0.3 is 216, although
        // 0.05 was asked for.
        Assert.Equal((384, 216), (main.TargetTexture!.Width, main.TargetTexture.Height));
        RenderTexture small = main.TargetTexture;
        // Asking again for the same size keeps the texture and does not add a second copy command.
        scale.SetCameraScale(0.05f);
        Assert.Same(small, main.TargetTexture);
        Assert.Equal(1, back.CommandBufferCount);

        scene.Frames();
        DrawList last = scene.Engine.RenderSystemLastFrame().Last();
        Assert.Equal(MainCameraScale.CommandBufferName, last.Label);
        // A null target means the screen, so the copy is the last thing drawn in the frame.
        Assert.Null(last.Target);
    }

    [Fact]
    public void The_follow_camera_takes_only_depth_from_its_target_after_the_updates()
    {
        var target = SceneEngine.Object("hero", new Vector3(1, 0, 4));
        var o = new SceneObject("camera");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0, 5, -6);
        o.AddComponent<CameraFollow>().target = target.Transform;
        o.SetActive(true);
        target.Transform.Position = new Vector3(7, 3, 9);
        scene.Frames();
        // The target moved from z 4 to 9, and that 5 is added to the camera's -6. Its changes in x
        // and y are ignored.
        Assert.Equal(new Vector3(0, 5, -1), o.Transform.Position);

        var idle = SceneEngine.Object("idle", new Vector3(2, 2, 2)).AddComponent<CameraFollow>();
        scene.Frames();
        Assert.Equal(new Vector3(2, 2, 2), idle.Transform.Position);
        // A target assigned after the component started without one has no effect, unlike the
        // parallax layer's follow below.
        idle.target = target.Transform;
        scene.Frames();
        Assert.Equal(new Vector3(2, 2, 2), idle.Transform.Position);
    }

    [Theory]
    [InlineData(true, 0.5f, 1.5f, 0f)]
    [InlineData(false, 0.5f, 0f, 1.5f)]
    [InlineData(true, -1f, -3f, 0f)]
    public void A_parallax_layer_moves_by_its_factor_of_the_followed_objects_x(bool xToX, float factor, float dx, float dz)
    {
        var hero = SceneEngine.Object("hero", new Vector3(1, 0, 0));
        var layer = SceneEngine.Object("layer").AddComponent<ParallaxViewCtrl>();
        layer.follow = hero;
        layer.layerOffset = factor;
        layer.isXToX = xToX;
        // This frame records the hero's x of 1 as the base. Moving to 4 is a change of 3, so
        // factor 0.5 gives 1.5 and factor -1 gives -3; isXToX chooses whether it lands on x or z.
        scene.Frames();
        hero.Transform.LocalPosition = new Vector3(4, 9, 9);
        scene.Frames();
        Assert.Equal(new Vector3(dx, 0, dz), layer.Transform.LocalPosition);
    }

    [Fact]
    public void A_follow_set_after_the_start_is_measured_from_where_it_is_then()
    {
        var layer = SceneEngine.Object("layer").AddComponent<ParallaxViewCtrl>();
        layer.isXToX = true;
        layer.layerOffset = 1;
        scene.Frames();
        layer.follow = SceneEngine.Object("late", new Vector3(10, 0, 0));
        scene.Frames();
        // The base is taken when the object is first seen, at x 10, so the layer does not jump by
        // 10. Only the later step to 11 moves it, by 1.
        Assert.Equal(Vector3.Zero, layer.Transform.LocalPosition);
        layer.follow.Transform.LocalPosition = new Vector3(11, 0, 0);
        scene.Frames();
        Assert.Equal(new Vector3(1, 0, 0), layer.Transform.LocalPosition);
    }
}

/// <summary>The scripting host is process-wide: these run apart from the tests that start one.</summary>
[Collection(Host.Tests.Core.HostStatics.Name)]
public sealed class DepthModeTests : IDisposable
{
    readonly SceneEngine scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_depth_picture_is_switched_on_without_a_scripting_host()
    {
        var o = new SceneObject("camera");
        // The camera is added before the object wakes, so DepthMode finds it when it switches the
        // depth texture on.
        o.SetActive(false);
        var cam = o.AddComponent<Camera>();
        o.AddComponent<DepthMode>();
        o.SetActive(true);
        Assert.Equal(DepthTextureMode.Depth, cam.DepthTextureMode);
    }
}
