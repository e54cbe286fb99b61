using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// What the particle clippers share: the soft-clip rectangle of a panel in world units relative to
/// the root, the renderers they clip, and the write of the rectangle into those renderers' materials.
/// </summary>
internal static class ParticleClip
{
    /// <summary>The material vector the clipping shaders read: (x min, y min, x max, y max) in world units relative to the root.</summary>
    public const string AreaProperty = "_Area";

    /// <summary>
    /// The panel's final clip region in world units relative to the root; with an outer view, its
    /// vertical extent replaces the panel's.
    /// </summary>
    public static Vector4 Area(Panel panel, Root root, Panel? outerView)
    {
        Vector4 c = panel.finalClipRegion;
        Vector3 rootPos = root.Transform.Position;
        Vector3 p = panel.Transform.Position - rootPos;
        float d = 2f / Math.Max(1, root.activeHeight);
        float cy = c.Y, h = c.W, py = p.Y;
        if (!EngineObject.IsNull(outerView))
        {
            Vector4 o = outerView.finalClipRegion;
            cy = o.Y;
            h = o.W;
            py = outerView.Transform.Position.Y - rootPos.Y;
        }
        return new Vector4(p.X + (c.X - c.Z / 2) * d, py + (cy - h / 2) * d, p.X + (c.X + c.Z / 2) * d, py + (cy + h / 2) * d);
    }

    /// <summary>Every renderer below the object, inactive ones included.</summary>
    public static Renderer[] AllRenderers(SceneObject o) => o.GetComponentsInChildren<Renderer>(true);

    /// <summary>The renderers below the object (inactive ones included) whose sort behaviour belongs to no panel or to this one.</summary>
    public static Renderer[] SortedRenderers(SceneObject o, Panel panel)
    {
        var found = new List<Renderer>();
        o.GetComponentsInChildren(found, true);
        found.RemoveAll(r => r.SceneObject.GetComponent<UISortBehavior>() is not { } s
            || !(EngineObject.IsNull(s.mainPanel) || ReferenceEquals(s.mainPanel, panel)));
        return [.. found];
    }

    /// <summary>Writes the rectangle into the own materials of each renderer that reads it; others are left alone.</summary>
    public static void Write(Renderer[] renderers, Vector4 area)
    {
        foreach (Renderer r in renderers)
        {
            if (EngineObject.IsNull(r) || !ReadsArea(r)) continue;
            foreach (Material? m in r.Materials)
                if (m is not null && m.HasProperty(AreaProperty)) m.SetVector(AreaProperty, area);
        }
    }

    // Asked of the shared materials first, so that a renderer that does not clip keeps sharing them.
    static bool ReadsArea(Renderer r)
    {
        foreach (Material? m in r.SharedMaterials)
            if (m is not null && m.HasProperty(AreaProperty)) return true;
        return false;
    }
}
