using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// The variable-height list for screens that open at the end: it scrolls to the end after
/// spawning, jumps or springs to an entry by its running height, and tells where an entry lies
/// relative to the view.
/// </summary>
public class SuperScrollListTableWrapper : SuperTableListWrapper
{
    /// <summary>Strength of the spring used by the spring jumps.</summary>
    public float springStrength = 10f;

    // Content bounds thinner than this on either axis cancel a jump or a visibility test.
    const float TOLERANCE = 0.001f;

    /// <summary>The base spawn, then the view goes to the end when there are entries.</summary>
    public override void SpawnNewList(SceneObject template, int dataSize, int defaultProgress)
    {
        base.SpawnNewList(template, dataSize, defaultProgress);
        if (dataSize > 0) SetProgress(1);
    }

    public override void SetProgress(float progress) => base.SetProgress(progress);

    /// <summary>Brings entry <paramref name="index"/> to the top of the view, at once or by spring.</summary>
    public void SetPositionByIndex(int index, bool spring)
    {
        if (ScrollView is not { } sv) return;
        if (sv.SceneObject.GetComponent<SpringPanel>() is { } running) running.Enabled = false;
        // Without entries there is no height to jump to.
        if (_dataSize <= 0 || calHeight.Count == 0 || Panel is not { } panel) return;
        index = Clamp(index, 0, Math.Min(_dataSize, calHeight.Count) - 1);
        Bounds b = sv.bounds;
        if (MathF.Abs(b.Min.X - b.Max.X) < TOLERANCE || MathF.Abs(b.Min.Y - b.Max.Y) < TOLERANCE) return;
        Vector4 c = panel.finalClipRegion;
        float top = b.Max.Y - c.W / 2, bottom = b.Min.Y + c.W / 2;
        if (panel.clipping == Clipping.SoftClip)
        {
            top += panel.clipSoftness.Y;
            bottom -= panel.clipSoftness.Y;
        }
        float y = Clamp(top + calHeight[index], bottom, top);
        bool vertical = sv.canMoveVertically;
        if (!spring && vertical)
        {
            Vector3 p = sv.Transform.LocalPosition;
            sv.Transform.LocalPosition = new Vector3(p.X, p.Y + c.Y - y, p.Z);
        }
        var v = new Vector2(sv.Transform.LocalPosition.X, (vertical ? y : c.Y) - panel.baseClipRegion.Y);
        if (spring) SpringPanel.Begin(sv.SceneObject, new Vector3(v.X, -v.Y, 0), springStrength);
        else panel.clipOffset = new Vector2(0, v.Y);
    }

    /// <summary>
    /// Where entry <paramref name="index"/> lies: 1 overlapping the clip window, 2 below it, 3 above
    /// it, 0 without entries or content.
    /// </summary>
    public int CheckIndexGameObjectContains(int index)
    {
        if (_dataSize <= 0 || calHeight.Count == 0 || ScrollView is not { } sv || Panel is not { } panel) return 0;
        index = Clamp(index, 0, Math.Min(_dataSize, calHeight.Count) - 1);
        Bounds b = sv.bounds;
        if (MathF.Abs(b.Min.X - b.Max.X) < TOLERANCE || MathF.Abs(b.Min.Y - b.Max.Y) < TOLERANCE) return 0;
        float h = panel.finalClipRegion.W;
        float top = b.Max.Y - h / 2;
        float start = top + calHeight[index];
        float end = start + calSize[index];
        float o = panel.clipOffset.Y;
        if (end > o - h && start < o) return 1;
        if (end < o - h) return 2;
        if (start > o) return 3;
        return 0;
    }

    /// <summary>Adds a handler of the panel's clip-moved notification.</summary>
    public void AddOnMoveEvent(OnClippingMoved moved)
    {
        if (Panel is { } p) p.onClipMove += moved;
    }

    /// <summary>Removes a handler added with <see cref="AddOnMoveEvent"/> (a script function is matched by the function itself).</summary>
    public void RemoveOnMoveEvent(OnClippingMoved moved)
    {
        if (Panel is not { } p || p.onClipMove is null) return;
        foreach (Delegate d in p.onClipMove.GetInvocationList())
            if (Moonbind.ScriptDelegates.Same(d, moved))
            {
                p.onClipMove -= (OnClippingMoved)d;
                return;
            }
    }

    /// <summary>Drops the binding callback and the click handlers of the list object's direct children.</summary>
    public void DeleteDelegate()
    {
        onItemRefresh = null;
        foreach (Transform t in Transform.Children)
            if (t.SceneObject.GetComponent<EventListener>() is { } listener) listener.onClick = null;
    }

    static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
}
