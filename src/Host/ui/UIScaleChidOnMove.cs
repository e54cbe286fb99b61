using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// Scales carousel children by their distance from this object's centre every frame and reports
/// the child that the centring component centred.
/// </summary>
public class UIScaleChidOnMove : Behaviour
{
    public float maxScale = 1f;
    public float minScale = 1f;

    /// <summary>Gets (centred object, its index in <see cref="childs"/> or the list's length, its real index).</summary>
    public OnInitializeItem? callback;

    /// <summary>The centring component whose centre callback this component takes over.</summary>
    public CenterOnChild? onCenterChild;

    /// <summary>Distance over which the scale falls from maxScale to minScale.</summary>
    public float scaleDis = 0.2f;

    /// <summary>Carousel pitch.</summary>
    public float childWidth;

    float midX;
    float curScale = 1f;

    public List<Transform> childs = [];

    protected override void Start()
    {
        midX = Transform.Position.X;
        if (onCenterChild is not null) onCenterChild.onCenter = OnCenter;
    }

    protected override void Update()
    {
        if (scaleDis == 0) return;
        foreach (Transform t in childs)
        {
            if (EngineObject.IsNull(t)) continue;
            curScale = MathF.Max(minScale, maxScale - MathF.Abs(midX - t.Position.X) / scaleDis * (maxScale - minScale));
            t.LocalScale = new System.Numerics.Vector3(curScale, curScale, curScale);
        }
    }

    void OnCenter(SceneObject go)
    {
        if (callback is null || EngineObject.IsNull(go)) return;
        int real = childWidth == 0 ? 0 : (int)Math.Round(go.Transform.LocalPosition.X / childWidth);
        int wrap = childs.IndexOf(go.Transform);
        callback(go, wrap < 0 ? childs.Count : wrap, real);
    }
}
