using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>Whether a table's rows grow downwards or upwards from its origin.</summary>
public enum TableDirection
{
    Down,
    Up,
}

/// <summary>
/// Lays its children out in rows of <see cref="columns"/> cells (0: one row), each cell as large as
/// the widgets of its child, columns as wide as their widest cell and rows as tall as their
/// tallest, with <see cref="padding"/> around every cell.
/// </summary>
public class Table : ChildLayout
{
    /// <summary>Cells per row; 0 puts every child in one row.</summary>
    public int columns;

    public TableDirection direction = TableDirection.Down;

    /// <summary>Space on each side of a cell, in units.</summary>
    public Vector2 padding = Vector2.Zero;

    public Table() => hideInactive = true;

    protected override void Layout(List<Transform> list)
    {
        int count = list.Count;
        int cols = columns > 0 ? columns : Math.Max(1, count);
        int rows = (count + cols - 1) / cols;
        var bounds = new Bounds[count];
        var widths = new float[cols];
        var heights = new float[Math.Max(1, rows)];
        for (int i = 0; i < count; i++)
        {
            Bounds b = WidgetMath.CalculateRelativeWidgetBounds(list[i], list[i], !hideInactive);
            bounds[i] = b;
            widths[i % cols] = MathF.Max(widths[i % cols], b.Size.X);
            heights[i / cols] = MathF.Max(heights[i / cols], b.Size.Y);
        }
        float y = 0f;
        for (int r = 0; r < rows; r++)
        {
            float x = 0f;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= count) break;
                Bounds b = bounds[i];
                Vector3 pos = list[i].LocalPosition;
                // Each cell's top-left corner (bottom-left when growing up) sits at (x, y) plus the padding.
                pos.X = x + padding.X - b.Min.X;
                pos.Y = direction == TableDirection.Down
                    ? -(y + padding.Y) - b.Max.Y
                    : y + padding.Y - b.Min.Y;
                list[i].LocalPosition = pos;
                x += widths[c] + padding.X * 2f;
            }
            y += heights[r] + padding.Y * 2f;
        }
    }
}
