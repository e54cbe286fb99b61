using System.Numerics;
using Widgets;

/// <summary>A panel that holds content smaller than itself at its top-left corner instead of letting it float.</summary>
public class UISpringPanel : Panel
{
    /// <summary>The offset that brings the content inside the clip area; content that fits is pinned to the area's left and top edges.</summary>
    public override Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        Vector4 r = finalClipRegion;
        float ox = r.Z / 2, oy = r.W / 2;
        if (softBorderPadding && clipsChildren)
        {
            ox -= clipSoftness.X;
            oy -= clipSoftness.Y;
        }
        float areaMinX = r.X - ox, areaMaxX = r.X + ox, areaMinY = r.Y - oy, areaMaxY = r.Y + oy;
        float dx = (areaMaxX - areaMinX) - (max.X - min.X);
        if (dx > 0) max.X += dx;
        float dy = (areaMaxY - areaMinY) - (max.Y - min.Y);
        if (dy > 0) min.Y -= dy;
        return new Vector3(ConstrainAxis(areaMinX, areaMaxX, min.X, max.X), ConstrainAxis(areaMinY, areaMaxY, min.Y, max.Y), 0);
    }
}
