using System.Numerics;
using Kiln;
using Kiln.Physics;
using Widgets;

namespace Kel;

/// <summary>
/// Lets the player pick a scene object (a character) by touch, drag it over the ground and drop it
/// on another object, or tap it, and reports each step to the scripts.
/// </summary>
public sealed class KelDragObject : Behaviour
{
    const float CastDistance = 1000f;
    const float MinDistance = 10000f;
    const float MoveThreshold = 0.02f;

    /// <summary>When set, only an object of this name can be picked.</summary>
    public string StartName = "";
    /// <summary>When set, only an object of this name counts as a drop target.</summary>
    public string EndName = "";
    public bool isActive = true;
    public bool isDrag;
    public Camera? mainCamera;
    /// <summary>The layer of pickable objects.</summary>
    public string touchLayerMask = "Charater";
    /// <summary>The layer of drop targets.</summary>
    public string returnLayerMask = "Charater_other";
    public SceneObject? dragObj;
    public Vector3 screenSpace;
    public Vector3 lastPos;
    public float inputY;
    public Callback<SceneObject>? onDragStart;
    /// <summary>Kept for the scripts; never raised.</summary>
    public Callback? onDrag;
    public Callback<SceneObject, SceneObject?>? onDragEnd;
    public Callback<SceneObject, SceneObject?>? onDraging;
    public Callback<SceneObject>? onClick;
    public Vector3 lastMousePos;
    /// <summary>Scale step per frame while dragging; 0 turns scaling off.</summary>
    public float dragScale;
    public float dragScalMin = 0.7f;
    public float dragScalMax = 1.4f;
    /// <summary>Upper bounds of the pointer while dragging, in pixels of a 1920 x 1080 screen.</summary>
    public Vector2 limitVec = new(420, 270);
    public Vector3 scaleFactor;
    public Vector3 scaleMinFactor;
    public Vector3 scaleMaxFactor;
    public Transform? dragTran;
    public float notScaley;
    public Vector3 camePos;

    protected override void Start()
    {
        scaleFactor = new Vector3(dragScale);
        scaleMinFactor = new Vector3(dragScalMin);
        scaleMaxFactor = new Vector3(dragScalMax);
        if (Screen.Width != 1920) limitVec.X = limitVec.X * Screen.Width / 1920f;
        if (Screen.Height != 1080) limitVec.Y = limitVec.Y * Screen.Height / 1080f;
    }

    protected override void Update()
    {
        if (!isActive || EngineObject.IsNull(mainCamera)) return;
        // An object the scripts destroyed mid-drag is dropped without any further report.
        if (dragObj is not null && EngineObject.IsNull(dragObj)) Forget();
        bool held = Input.GetMouseButton(0);
        Vector3 pointer = Input.MousePosition;
        if (held)
        {
            if (EventSystem.isOverUI) return;
            if (!isDrag) Pick(pointer);
        }
        if (Input.GetMouseButtonDown(0)) lastMousePos = pointer;
        if (EngineObject.IsNull(dragObj) || EngineObject.IsNull(dragTran)) return;
        if (held && (isDrag || MathF.Abs(pointer.X - lastMousePos.X) > MoveThreshold || MathF.Abs(pointer.Y - lastMousePos.Y) > MoveThreshold))
        {
            float x = Math.Max(Math.Min(pointer.X, limitVec.X), 80);
            float y = Math.Max(Math.Min(pointer.Y, limitVec.Y), 5);
            Vector3 world = mainCamera.ScreenToWorldPoint(new Vector3(x, y, screenSpace.Z));
            dragTran.Position = GetGroundPos(world);
            GetYScale(dragObj);
            isDrag = true;
            if (Time.FrameCount % 5 == 0 && Alive(dragObj)) onDraging?.Invoke(dragObj, Cast(pointer, returnLayerMask));
        }
        if (Input.GetMouseButtonUp(0) && Alive(dragObj))
        {
            if (isDrag)
            {
                SceneObject? target = Cast(pointer, returnLayerMask);
                if (target is not null && EndName.Length > 0 && target.Name != EndName) target = null;
                onDragEnd?.Invoke(dragObj, target);
                if (!EngineObject.IsNull(dragTran))
                {
                    if (target is null) dragTran.Position = lastPos;
                    dragTran.LocalScale = Vector3.One;
                }
            }
            else onClick?.Invoke(dragObj);
            Forget();
        }
    }

    protected override void OnDestroy()
    {
        onDragStart = null;
        onDrag = null;
        onDragEnd = null;
        onDraging = null;
        onClick = null;
    }

    /// <summary>The object of the nearest hit closer than 10000, or none.</summary>
    public SceneObject? GetMinDis(RaycastHit[] hits)
    {
        SceneObject? best = null;
        float min = MinDistance;
        foreach (RaycastHit h in hits)
        {
            if (h.Distance >= min) continue;
            min = h.Distance;
            best = h.Collider.SceneObject;
        }
        return best;
    }

    /// <summary>
    /// Where the line from the camera through the point meets the ground plane y = 0. A line that
    /// never comes down to the ground leaves the dragged object where it is; a camera looking
    /// straight down gives its own foot.
    /// </summary>
    public Vector3 GetGroundPos(Vector3 point)
    {
        if (EngineObject.IsNull(mainCamera)) return point;
        Vector3 c = camePos = mainCamera.Transform.Position;
        Vector3 v = point - c;
        var foot = new Vector3(c.X, 0, c.Z);
        if (v.Y >= 0 || c.Y <= 0) return EngineObject.IsNull(dragTran) ? point : dragTran.Position;
        var across = new Vector2(v.X, v.Z);
        if (across.LengthSquared() == 0) return foot;
        // c.y × tan(angle from straight down) is the horizontal run to the ground.
        float run = c.Y * across.Length() / -v.Y;
        Vector2 dir = Vector2.Normalize(across) * run;
        return foot + new Vector3(dir.X, 0, dir.Y);
    }

    /// <summary>The scale step: the object shrinks as the pointer moves up and grows as it moves down, within the limits.</summary>
    public void GetYScale(SceneObject? obj)
    {
        if (dragScale == 0 || EngineObject.IsNull(obj)) return;
        float py = Input.MousePosition.Y;
        float a = py - inputY;
        inputY = py;
        float b = a / 10 + 1;
        Transform t = obj.Transform;
        if (a > 0)
        {
            if (notScaley != 0 && py < notScaley) return;
            if (t.LocalScale.X - scaleFactor.X * b <= dragScalMin)
            {
                t.LocalScale = scaleMinFactor;
                if (notScaley == 0) notScaley = py;
            }
            else
            {
                t.LocalScale -= scaleFactor;
                notScaley = 0;
            }
        }
        else if (a < 0)
        {
            if (notScaley != 0 && py > notScaley) return;
            if (t.LocalScale.X + scaleFactor.X * b >= dragScalMax)
            {
                t.LocalScale = scaleMaxFactor;
                if (notScaley == 0) notScaley = py;
            }
            else
            {
                t.LocalScale += scaleFactor;
                notScaley = 0;
            }
        }
    }

    void Pick(Vector3 pointer)
    {
        SceneObject? picked = Cast(pointer, touchLayerMask);
        if (picked is not null && StartName.Length > 0 && picked.Name != StartName) picked = null;
        dragObj = picked;
        if (picked is null) return;
        dragTran = picked.Transform;
        screenSpace = mainCamera!.WorldToScreenPoint(dragTran.Position);
        lastPos = dragTran.Position;
        inputY = pointer.Y;
        onDragStart?.Invoke(picked);
    }

    // The pick is a thin ray along the camera's line through the pointer (the game's 0.1-unit sphere
    // is far thinner than any character it picks).
    SceneObject? Cast(Vector3 pointer, string layer)
    {
        int l = LayerNames.Current.NameToLayer(layer);
        if (l < 0 || EngineObject.IsNull(mainCamera)) return null;
        Ray ray = mainCamera.ScreenPointToRay(pointer);
        return GetMinDis(PhysicsWorld.Current.RaycastAll(ray, CastDistance, 1 << l));
    }

    static bool Alive(SceneObject? o) => !EngineObject.IsNull(o);

    void Forget()
    {
        isDrag = false;
        dragObj = null;
        dragTran = null;
    }
}
