/*
 * Measures content by a depth-first walk: Measure fixes the target space, Walk visits each active
 * object and turns its enabled widgets' corners into that space, and Add grows one min/max pair
 * passed by reference through the recursion.
 */
using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// The bounds of the active widgets on and below an object in another transform's space, measured
/// without allocating: scroll views measure their content on every drag and wrap pass.
/// </summary>
internal static class ContentBounds
{
    /// <summary>
    /// One list per thread serves every level of the recursion, so Walk must finish with it before
    /// descending to a child.
    /// </summary>
    [ThreadStatic] static List<Widget>? buffer;

    public static Bounds Measure(Transform relativeTo, Transform content)
    {
        Matrix4x4 toRelative = relativeTo.WorldToLocalMatrix;
        bool any = false;
        Vector3 min = default, max = default;
        Walk(content, toRelative, ref any, ref min, ref max);
        // With no enabled widget found, the result is a zero-size box at the content's own
        // position.
        if (!any) return new Bounds(Vector3.Transform(content.Position, toRelative), Vector3.Zero);
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }

    static void Walk(Transform t, in Matrix4x4 toRelative, ref bool any, ref Vector3 min, ref Vector3 max)
    {
        // An inactive object ends the walk for its whole subtree; a disabled widget below skips
        // only itself.
        if (!t.SceneObject.ActiveInHierarchy) return;
        List<Widget> list = buffer ??= [];
        list.Clear();
        t.SceneObject.GetComponents(list);
        if (list.Count > 0)
        {
            // Vectors multiply from the left, so local-to-world applies first.
            Matrix4x4 m = t.LocalToWorldMatrix * toRelative;
            for (int i = 0; i < list.Count; i++)
            {
                Widget w = list[i];
                if (!w.Enabled) continue;
                Vector4 d = w.drawingDimensions;
                // All four corners count because rotation can change the extremes: a 100 x 20
                // widget turned 90 degrees spans 20 x 100.
                Add(Vector3.Transform(new Vector3(d.X, d.Y, 0), m), ref any, ref min, ref max);
                Add(Vector3.Transform(new Vector3(d.X, d.W, 0), m), ref any, ref min, ref max);
                Add(Vector3.Transform(new Vector3(d.Z, d.W, 0), m), ref any, ref min, ref max);
                Add(Vector3.Transform(new Vector3(d.Z, d.Y, 0), m), ref any, ref min, ref max);
            }
            list.Clear();
        }
        int n = t.ChildCount;
        for (int i = 0; i < n; i++) Walk(t.GetChild(i), toRelative, ref any, ref min, ref max);
    }

    static void Add(Vector3 p, ref bool any, ref Vector3 min, ref Vector3 max)
    {
        // The first point replaces the zero defaults, which would otherwise stretch the box to the
        // origin.
        if (!any)
        {
            min = max = p;
            any = true;
            return;
        }
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }
}
