/*
 * Runs the planar mirror component on a headless engine and checks its reflection texture, its
 * render rate and the pose of its second camera. The constructor registers the replacement shader
 * and fixes the screen size before any mirror exists. Tests then build planes, hand them to a
 * mirror and step the engine, since the mirror does its work during frames. Results are read from
 * the mirror's public fields, its render count and the materials of the planes.
 */
using System.Numerics;
using Kiln;
using TestSupport;

namespace Host.Tests.Actors;

/// <summary>The planar mirror's texture, throttle, matrices, hand-over and shared parent, on a headless engine.</summary>
public sealed class MirrorTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Clock = new ManualClock() });
    readonly Shader surface = Shader.Register("Test/MirrorSurface", properties: ["_ReflectionTex"]);

    public MirrorTests()
    {
        Shader.Register(CameraReflection.ShaderName, tags: new Dictionary<string, string> { [CameraReflection.ReplacementTag] = "On" });
        // The expected texture sizes are fractions of this screen, so changing it changes the
        // numbers in the tests.
        RenderSystem.Current.SetScreenSize(1920, 1080);
    }

    public void Dispose() => engine.Dispose();

    SceneObject Plane(string name, float height, bool withRenderer = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, height, 0);
        // A plane gets a material of its own, so a texture found on one says nothing about
        // another.
        if (withRenderer) o.AddComponent<MeshRenderer>().SharedMaterial = new Material(surface);
        return o;
    }

    CameraReflection Mirror(string name, Vector3 at, params SceneObject[] planes)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<Camera>();
        CameraReflection mirror = o.AddComponent<CameraReflection>();
        mirror.reflPlane = planes;
        // One frame is run here so that the texture and the reflection camera exist when the
        // caller gets the mirror. The planes must be assigned before it.
        engine.Step(1.0 / 60);
        return mirror;
    }

    [Fact]
    public void A_full_hd_camera_gets_a_quarter_size_reflection_rendered_every_second_frame()
    {
        CameraReflection mirror = Mirror("Main", new Vector3(0, 5, -10), Plane("Floor", 1));
        // The helper has already stepped a frame, so renders are counted from here rather than
        // from zero.
        int first = mirror.RenderCount;
        for (int i = 0; i < 10; i++) engine.Step(1.0 / 60);

        // With the scale left alone, 1920 / 4 = 480 and 1080 / 4 = 270. The ten frames above give
        // five renders.
        Assert.Equal((480, 270), (mirror.m_ReflectionTexture!.Width, mirror.m_ReflectionTexture.Height));
        Assert.Equal(5, mirror.RenderCount - first);
        Camera camera = mirror.reflectionCamera!;
        Assert.Equal(("MirrorReflectCamera for Main", false, -10f, 0), (camera.Name, camera.Enabled, camera.Depth, camera.CullingMask));
        Assert.Equal(CameraReflection.ShaderName, camera.ReplacementShader!.Name);
        Assert.Equal("MirrorReflect", camera.ReplacementTag);
        Assert.Equal(CameraReflection.RootName, camera.Transform.Parent!.SceneObject.Tag);
    }

    [Fact]
    public void The_mirror_camera_sits_at_the_reflection_of_the_camera_in_the_raised_plane()
    {
        CameraReflection mirror = Mirror("Main", new Vector3(0, 5, -10), Plane("Floor", 1));
        Matrix4x4 r = CameraReflection.Reflection(mirror.Plane(new Vector3(0, 1, 0)));

        // The mirror plane lies 0.07 above the floor's height of 1, so a height y reflects to 2 ×
        // 1.07 - y. Here 3 becomes -0.86 while X stays, and the camera at 5 goes to -2.86.
        Assert.Equal(2.14f - 3f, Vector3.Transform(new Vector3(4, 3, 2), r).Y, 4);
        Assert.Equal(4f, Vector3.Transform(new Vector3(4, 3, 2), r).X, 4);
        Vector3 at = mirror.reflectionCamera!.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(0, -2.86f, -10), at) < 1e-4f, at.ToString());
        // A world point above the mirror is seen by the mirror camera where the camera sees its reflection.
        Vector3 point = new(1, 2, 3);
        Vector3 reflected = new(1, 2.14f - 2, 3);
        Vector3 byMirror = Vector3.Transform(point, mirror.reflectionCamera.WorldToCameraMatrix);
        Vector3 byCamera = Vector3.Transform(reflected, mirror.cam!.WorldToCameraMatrix);
        Assert.True(Vector3.Distance(byMirror, byCamera) < 1e-4f);
    }

    [Fact]
    public void A_camera_at_height_zero_keeps_its_previous_matrices_and_an_orthographic_camera_gets_no_reflection()
    {
        CameraReflection mirror = Mirror("Main", new Vector3(0, 5, -10), Plane("Floor", 1));
        mirror.CalculateCameraPreFrame = true;
        Vector3 before = mirror.reflectionCamera!.Transform.Position;
        mirror.Transform.Position = new Vector3(3, 0.0005f, 0);
        // Two steps are needed because the mirror renders on alternate frames; a single one could
        // miss the update that must leave the pose alone.
        engine.Step(1.0 / 60);
        engine.Step(1.0 / 60);
        Assert.Equal(before, mirror.reflectionCamera.Transform.Position);

        int rendered = mirror.RenderCount;
        mirror.cam!.Orthographic = true;
        // Four frames would bring two renders with a perspective camera, so an unchanged count
        // shows that the projection stops them.
        for (int i = 0; i < 4; i++) engine.Step(1.0 / 60);
        Assert.Equal(rendered, mirror.RenderCount);
    }

    [Fact]
    public void A_new_scale_remakes_the_texture_and_the_materials_get_it_but_not_past_a_plane_without_renderer()
    {
        SceneObject floor = Plane("Floor", 1), bare = Plane("Bare", 1, withRenderer: false), pool = Plane("Pool", 1);
        CameraReflection mirror = Mirror("Main", new Vector3(0, 5, -10), floor, bare, pool);
        RenderTexture first = mirror.m_ReflectionTexture!;
        Material floorMaterial = floor.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(first, floorMaterial.GetTexture("_ReflectionTex"));
        // The hand-over walks the planes in order and ends at the first one without a renderer, so
        // the pool behind the bare plane gets nothing. The order of the array matters.
        Assert.Null(pool.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_ReflectionTex"));

        mirror.m_TextureScale = 2;
        // Three frames cover the alternate-frame throttle with one to spare. The new size is 1920
        // / 2 by 1080 / 2.
        for (int i = 0; i < 3; i++) engine.Step(1.0 / 60);
        Assert.Equal((960, 540), (mirror.m_ReflectionTexture!.Width, mirror.m_ReflectionTexture.Height));
        Assert.Same(mirror.m_ReflectionTexture, floorMaterial.GetTexture("_ReflectionTex"));

        // A scale of zero acts like one and gives the full screen width instead of a division by
        // zero.
        mirror.m_TextureScale = 0;
        for (int i = 0; i < 3; i++) engine.Step(1.0 / 60);
        Assert.Equal(1920, mirror.m_ReflectionTexture!.Width);
    }

    [Fact]
    public void Disabling_one_mirror_removes_the_shared_parent_and_the_others_make_theirs_again()
    {
        SceneObject floor = Plane("Floor", 1);
        CameraReflection a = Mirror("A", new Vector3(0, 5, -10), floor);
        CameraReflection b = Mirror("B", new Vector3(2, 5, -10), floor);
        Assert.Same(a.mirrObj, b.mirrObj);

        a.Enabled = false;
        Assert.Null(SceneObject.FindWithTag(CameraReflection.RootName));
        // The field may still hold a reference to the destroyed camera, which converts to false
        // without being null, so both forms count as gone.
        Assert.True(b.reflectionCamera is null || !b.reflectionCamera);
        for (int i = 0; i < 3; i++) engine.Step(1.0 / 60);

        Assert.True(b.reflectionCamera);
        Assert.Equal(CameraReflection.RootName, b.reflectionCamera!.Transform.Parent!.SceneObject.Name);
        Assert.NotNull(SceneObject.FindWithTag(CameraReflection.RootName));
    }
}
