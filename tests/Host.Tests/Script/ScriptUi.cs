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
        UiScreen screen = UiScreen.Build(designWidth: 0, designHeight: 720, withPanel: false, name: "Screen");
        SceneObject target = screen.Child("Target", targetPosition);
        target.AddComponent<BoxCollider>().size = new Vector3(100, 100, 0);
        f.Frame();
        return new ScriptUi(screen.Camera, new SyntheticPointer(f.Engine, screen.Camera), target);
    }
}
