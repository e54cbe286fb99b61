using Kiln;
using Kiln.Physics;

/// <summary>On the camera that looks at the pond: a tap that is not on the user interface sets the school's flee point where it meets a collider.</summary>
public sealed class ColliderEvent : Behaviour
{
    public Camera? mainCamera;
    public Shoal? shoal;

    protected override void Start() => mainCamera = GetComponent<Camera>();

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || mainCamera is null || !mainCamera || Widgets.EventSystem.isOverUI) return;
        Ray ray = mainCamera.ScreenPointToRay(Input.MousePosition);
        if (!PhysicsWorld.Current.Raycast(ray, out RaycastHit at, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers)) return;
        if (shoal is null || !shoal) return;
        shoal.hit = true;
        shoal.hitPosition = at.Point;
    }
}
