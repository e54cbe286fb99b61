using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>How a grid lays its cells out.</summary>
public enum GridArrangement
{
    /// <summary>Cells run left to right, <see cref="Grid.maxPerLine"/> per row.</summary>
    Horizontal,
    /// <summary>Cells run top to bottom, <see cref="Grid.maxPerLine"/> per column.</summary>
    Vertical,
    /// <summary>Cells stay where they are, snapped to the nearest cell.</summary>
    CellSnap,
}

/// <summary>The order a grid or table lays its children out in.</summary>
public enum ChildSorting
{
    None,
    Alphabetic,
    Horizontal,
    Vertical,
    Custom,
}

/// <summary>
/// Lays its children out in cells of a fixed size, in rows or columns of <see cref="maxPerLine"/>
/// (0: one line), from the first cell at its origin, shifted so that <see cref="pivot"/> of the
/// whole block sits at the origin.
/// </summary>
public class Grid : ChildLayout
{
    public GridArrangement arrangement = GridArrangement.Horizontal;

    /// <summary>Which point of the laid-out block sits at the grid's origin.</summary>
    public Pivot pivot = Pivot.TopLeft;

    /// <summary>Cells per line; 0 puts every cell in one line.</summary>
    public int maxPerLine;

    public float cellWidth = 200f;

    public float cellHeight = 200f;

    /// <summary>Moves the children with a spring instead of at once.</summary>
    public bool animateSmoothly;

    protected override void Layout(List<Transform> children) => ResetPosition(children);

    void ResetPosition(List<Transform> list)
    {
        int x = 0, y = 0, maxX = 0, maxY = 0;
        foreach (Transform t in list)
        {
            Vector3 pos = t.LocalPosition;
            float depth = pos.Z;
            if (arrangement == GridArrangement.CellSnap)
            {
                pos = new Vector3(
                    cellWidth > 0 ? MathF.Round(pos.X / cellWidth) * cellWidth : pos.X,
                    cellHeight > 0 ? MathF.Round(pos.Y / cellHeight) * cellHeight : pos.Y, depth);
            }
            else
            {
                pos = arrangement == GridArrangement.Horizontal
                    ? new Vector3(cellWidth * x, -cellHeight * y, depth)
                    : new Vector3(cellWidth * y, -cellHeight * x, depth);
            }
            Place(t, pos);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= maxPerLine && maxPerLine > 0)
            {
                x = 0;
                ++y;
            }
        }
        if (pivot == Pivot.TopLeft || arrangement == GridArrangement.CellSnap) return;
        // The block spans (maxX + 1) x (maxY + 1) cells; shift it so that its pivot sits at the origin.
        Vector2 po = PivotMath.GetPivotOffset(pivot);
        float fx, fy;
        if (arrangement == GridArrangement.Horizontal)
        {
            fx = Lerp(0f, maxX * cellWidth, po.X);
            fy = Lerp(-maxY * cellHeight, 0f, po.Y);
        }
        else
        {
            fx = Lerp(0f, maxY * cellWidth, po.X);
            fy = Lerp(-maxX * cellHeight, 0f, po.Y);
        }
        foreach (Transform t in list)
        {
            SpringPosition? sp = t.SceneObject.GetComponent<SpringPosition>();
            if (sp is not null && sp.Enabled) sp.target -= new Vector3(fx, fy, 0);
            else t.LocalPosition -= new Vector3(fx, fy, 0);
        }
    }

    void Place(Transform t, Vector3 pos)
    {
        if (animateSmoothly && Application.IsPlaying)
        {
            SpringPosition sp = SpringPosition.Begin(t.SceneObject, pos, 15f);
            sp.updateScrollView = true;
            sp.ignoreTimeScale = true;
        }
        else t.LocalPosition = pos;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
