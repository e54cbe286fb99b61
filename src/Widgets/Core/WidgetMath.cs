using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>Helpers over widget trees: relative bounds, children made from templates, depths.</summary>
public static class WidgetMath
{
    /// <summary>
    /// The bounds of every widget on <paramref name="content"/> and below it, in the local space
    /// of <paramref name="relativeTo"/>; a zero box at the content's position when it has none.
    /// </summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content, bool considerInactive = false)
    {
        Widget[] widgets = content.SceneObject.GetComponentsInChildren<Widget>(considerInactive);
        bool any = false;
        Vector3 min = default, max = default;
        foreach (Widget w in widgets)
        {
            if (!considerInactive && !w.IsActiveAndEnabled) continue;
            foreach (Vector3 corner in w.worldCorners)
            {
                Vector3 p = relativeTo.InverseTransformPoint(corner);
                if (!any) { min = max = p; any = true; }
                else { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            }
        }
        if (!any) return new Bounds(relativeTo.InverseTransformPoint(content.Position), Vector3.Zero);
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>
    /// As <see cref="CalculateRelativeWidgetBounds(Transform, Transform, bool)"/> over the active,
    /// enabled widgets only, without allocating: for lists that measure an item on every recycling step.
    /// </summary>
    public static Bounds CalculateActiveWidgetBounds(Transform relativeTo, Transform content) => ContentBounds.Measure(relativeTo, content);

    /// <summary>The bounds of the widgets of an object relative to itself.</summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform t) => CalculateRelativeWidgetBounds(t, t);

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/>, named like the template, at the local origin, on the parent's layer.</summary>
    public static SceneObject AddChild(SceneObject parent, SceneObject template)
    {
        SceneObject copy = EngineObject.Instantiate(template, parent.Transform, false);
        copy.Name = template.Name;
        copy.Layer = parent.Layer;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        return copy;
    }

    /// <summary>An empty child on the parent's layer.</summary>
    public static SceneObject AddChild(SceneObject parent, string name = "GameObject")
    {
        var o = new SceneObject(name);
        o.Layer = parent.Layer;
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>One more than the highest widget depth on or below <paramref name="o"/>.</summary>
    public static int CalculateNextDepth(SceneObject o)
    {
        int depth = -1;
        foreach (Widget w in o.GetComponentsInChildren<Widget>(true)) depth = Math.Max(depth, w.depth);
        return depth + 1;
    }

    /// <summary>The world centre of a widget's rectangle in another transform's space.</summary>
    public static Vector3 WidgetCenter(Widget w, Transform relativeTo)
    {
        Vector3[] c = w.worldCorners;
        return relativeTo.InverseTransformPoint((c[0] + c[2]) / 2);
    }

    /// <summary>Whether <paramref name="child"/> is <paramref name="parent"/> or below it.</summary>
    public static bool IsChild(Transform parent, Transform child) => child.IsChildOf(parent);

    /// <summary>The first T on the object or its ancestors, or null.</summary>
    public static T? FindInParents<T>(SceneObject? go) where T : class => go?.GetComponentInParent<T>();

    /// <summary>Activates or deactivates an object (and so every widget below it).</summary>
    public static void SetActive(SceneObject go, bool state) => go.SetActive(state);
}
