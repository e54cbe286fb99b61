using System.Numerics;
using Kiln;
using Widgets;

/// <summary>Keeps a UI element over a scene object: the object's place on screen, in the element's parent's space.</summary>
public class FollowTransformForUI : Behaviour
{
    public Transform? target;
    public Camera? targetCamera;
    /// <summary>World height added to the target.</summary>
    public float Yoffset;

    public void SetTarget(Transform? target, Camera? camera)
    {
        this.target = target;
        targetCamera = camera;
    }

    protected override void Update()
    {
        if (EngineObject.IsNull(target) || EngineObject.IsNull(targetCamera)) return;
        if (Place(target.Position + new Vector3(0, Yoffset, 0), targetCamera, Transform) is { } p) Transform.LocalPosition = p;
    }

    /// <summary>The transform's place on screen through the camera, in the local space of the UI transform's parent, z 0.</summary>
    public static Vector3 GetUiLocalPosi(Transform transform, Camera camera, Transform uiTransform) =>
        EngineObject.IsNull(transform) || EngineObject.IsNull(camera) || EngineObject.IsNull(uiTransform)
            ? Vector3.Zero
            : Place(transform.Position, camera, uiTransform) ?? Vector3.Zero;

    static Vector3? Place(Vector3 world, Camera camera, Transform ui)
    {
        if (EventSystem.mainCamera is not { } uiCamera) return null;
        Vector3 screen = camera.WorldToScreenPoint(world);
        Vector3 uiWorld = uiCamera.ScreenToWorldPoint(screen);
        Vector3 local = ui.Parent is { } parent ? parent.InverseTransformPoint(uiWorld) : uiWorld;
        return new Vector3(local.X, local.Y, 0);
    }
}
