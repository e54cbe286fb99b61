using System.Numerics;
using Kiln;
using Widgets;

namespace Host.Tests.Script;

/// <summary>A screen with a UI camera, its event system and one clickable target, for scripts driven by a real pointer.</summary>
internal sealed record ScriptUi(Camera Camera, SyntheticPointer Pointer, SceneObject Target)
{
    public Vector2 Centre => Pointer.ScreenOf(Target.Transform.Position);

    public static ScriptUi Build(ScriptHostFixture f, Vector3 targetPosition = default)
    {
        RenderSystem.Current.SetScreenSize(1280, 720);
        var screen = new SceneObject("Screen");
        screen.AddComponent<Root>().manualHeight = 720;
        var camObject = new SceneObject("Camera");
        camObject.Transform.SetParent(screen.Transform, false);
        camObject.Transform.LocalPosition = new Vector3(0, 0, -100);
        var camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.NearClipPlane = -10;
        camera.FarClipPlane = 10;
        camObject.AddComponent<EventSystem>();
        var target = new SceneObject("Target");
        target.Transform.SetParent(screen.Transform, false);
        target.Transform.LocalPosition = targetPosition;
        target.AddComponent<BoxCollider>().size = new Vector3(100, 100, 0);
        f.Frame();
        return new ScriptUi(camera, new SyntheticPointer(f.Engine, camera), target);
    }
}
