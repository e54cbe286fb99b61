using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// The top of a user interface: scales its tree so that the design (manual) size fills the
/// screen, with one UI unit one design pixel. The UI camera is expected orthographic with size 1,
/// so the root's scale is 2 / the active height.
/// </summary>
public partial class Root : Behaviour
{
    /// <summary>Design width in pixels.</summary>
    public int manualWidth = 1280;

    /// <summary>Design height in pixels.</summary>
    public int manualHeight = 720;

    /// <summary>Keep the whole design width on screen (the height follows the screen's aspect).</summary>
    public bool fitWidth;

    /// <summary>Keep the whole design height on screen.</summary>
    public bool fitHeight = true;

    /// <summary>Every enabled root of the current engine, first registered first.</summary>
    public static IReadOnlyList<Root> list => ToolkitState.Current.Roots;

    /// <summary>The first registered root, or null.</summary>
    public static Root? First => ToolkitState.Current.Roots.Count > 0 ? ToolkitState.Current.Roots[0] : null;

    /// <summary>The UI height in design units that the screen shows.</summary>
    public int activeHeight
    {
        get
        {
            float sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
            float screenAspect = sw / sh, designAspect = manualWidth / (float)Math.Max(1, manualHeight);
            if (fitWidth && fitHeight)
                return screenAspect < designAspect ? (int)MathF.Round(manualWidth / screenAspect) : manualHeight;
            if (fitWidth) return (int)MathF.Round(manualWidth / screenAspect);
            return manualHeight;
        }
    }

    /// <summary>Design units per screen pixel.</summary>
    public float pixelSizeAdjustment => activeHeight / (float)Math.Max(1, Screen.Height);

    /// <summary>The root above a transform, or null.</summary>
    public static Root? Find(Transform t)
    {
        for (Transform? x = t; x is not null; x = x.Parent)
            if (x.SceneObject.GetComponent<Root>() is { } r && r.IsAlive) return r;
        return null;
    }

    protected override void OnEnable()
    {
        List<Root> roots = ToolkitState.Current.Roots;
        if (!roots.Contains(this)) roots.Add(this);
        UpdateScale();
    }

    protected override void OnDisable() => ToolkitState.Current.Roots.Remove(this);

    protected override void Start()
    {
        UpdateScale();
        AfterStart();
    }

    partial void AfterStart();

    protected override void Update() => UpdateScale();

    /// <summary>Sets the scale for the current screen; moves nothing when it is already right.</summary>
    public void UpdateScale()
    {
        float s = 2f / Math.Max(1, activeHeight);
        var scale = new Vector3(s, s, s);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
