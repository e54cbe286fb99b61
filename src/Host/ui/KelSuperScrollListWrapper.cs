using System.Numerics;
using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// The line list most screens use: it can open at a data index, at once or by spring, with an
/// optional offset, and its back-to-aim arrow springs the view back to the remembered entry.
/// </summary>
public class KelSuperScrollListWrapper : SuperScrollListWrapper
{
    /// <summary>Strength of the spring used by the spring jumps.</summary>
    public float springStrength = 10f;

    // Content bounds thinner than this on either axis cancel a jump.
    const float TOLERANCE = 0.001f;

    /// <summary>The offset <see cref="AutoBreak"/> passes on.</summary>
    public float offest;

    /// <summary>Shows the line of <paramref name="index"/> at the leading edge of the view, at once or by spring.</summary>
    public void SetPositionByIndex(int index, bool spring) => JumpTo(index, spring, 0f, clampX: true);

    /// <summary>As <see cref="SetPositionByIndex"/>, shifted by <paramref name="offest"/> along the scroll axis.</summary>
    public void SetPositionByIndexOffest(int index, bool spring, float offest) => JumpTo(index, spring, offest, clampX: false);

    /// <summary>Springs to <see cref="SuperScrollListWrapper.aimIndex"/> with <see cref="offest"/>.</summary>
    public void AutoBreak() => SetPositionByIndexOffest(aimIndex, true, offest);

    public void SetAimIndex(int index) => aimIndex = index;

    /// <summary>Drops the binding and click callbacks and the click handlers of the items; drag-end and sub-click handlers stay.</summary>
    public void DeleteDelegate()
    {
        onItemRefresh = null;
        onItemClick = null;
        foreach (Transform t in Transform.Children)
            if (t.SceneObject.GetComponent<EventListener>() is { } listener) listener.onClick = null;
    }

    public override void SetProgress(float progress) => base.SetProgress(progress);

    /// <summary>The arrow's click: springs so that the aimed entry shows as the second line of the view.</summary>
    public override void OnBackAimPosition(SceneObject go)
    {
        base.OnBackAimPosition(go);
        SetPositionByIndex(aimIndex - 1, true);
    }

    void DisableSpring()
    {
        if (ScrollView is { } sv && sv.SceneObject.GetComponent<SpringPanel>() is { } sp) sp.Enabled = false;
    }

    void JumpTo(int index, bool spring, float offset, bool clampX)
    {
        int perLine = Grid.maxPerLine;
        int line = ClampLowFirst(perLine == 0 ? 0 : index / perLine, 0, DataSize);
        DisableSpring();
        if (ScrollView is not { } sv || Panel is not { } panel) return;
        Bounds b = sv.bounds;
        if (MathF.Abs(b.Min.X - b.Max.X) < TOLERANCE || MathF.Abs(b.Min.Y - b.Max.Y) < TOLERANCE) return;
        Vector4 c = panel.finalClipRegion;
        float left = b.Min.X + c.Z / 2, right = b.Max.X - c.Z / 2;
        float top = b.Max.Y - c.W / 2, bottom = b.Min.Y + c.W / 2;
        if (panel.clipping == Clipping.SoftClip)
        {
            Vector2 soft = panel.clipSoftness;
            left -= soft.X;
            top += soft.Y;
            bottom -= soft.Y;
        }
        float y = ClampLowFirst(top + Grid.cellHeight * line, bottom, top);
        float x = left + Grid.cellWidth * line;
        if (clampX) x = ClampLowFirst(x, left, right);
        bool h = sv.canMoveHorizontally, v = sv.canMoveVertically;
        // The offset moves the clip window and the content together, so the window stays on screen.
        if (h) x += offset;
        if (v) y += offset;
        Vector4 baseClip = panel.baseClipRegion;
        var to = new Vector2((h ? x : c.X) - baseClip.X, (v ? y : c.Y) - baseClip.Y);
        if (spring)
        {
            SpringPanel.Begin(sv.SceneObject, new Vector3(-to.X, -to.Y, 0), springStrength);
            return;
        }
        Vector3 p = sv.Transform.LocalPosition;
        sv.Transform.LocalPosition = new Vector3(h ? p.X + c.X - x : p.X, v ? p.Y + c.Y - y : p.Y, p.Z);
        panel.clipOffset = to;
    }
}
