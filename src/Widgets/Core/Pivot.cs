using System.Numerics;

namespace Widgets;

/// <summary>The nine anchor points of a widget's rectangle that its position refers to.</summary>
public enum Pivot
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>Conversions of <see cref="Pivot"/> values.</summary>
public static class PivotMath
{
    /// <summary>The pivot as fractions of the rectangle: x from the left, y from the bottom, each 0..1.</summary>
    public static Vector2 GetPivotOffset(Pivot pivot) => pivot switch
    {
        Pivot.TopLeft => new(0f, 1f),
        Pivot.Top => new(0.5f, 1f),
        Pivot.TopRight => new(1f, 1f),
        Pivot.Left => new(0f, 0.5f),
        Pivot.Center => new(0.5f, 0.5f),
        Pivot.Right => new(1f, 0.5f),
        Pivot.BottomLeft => new(0f, 0f),
        Pivot.Bottom => new(0.5f, 0f),
        _ => new(1f, 0f),
    };

    /// <summary>The pivot nearest to a fraction pair.</summary>
    public static Pivot GetPivot(Vector2 offset)
    {
        int x = offset.X < 1f / 3f ? 0 : offset.X > 2f / 3f ? 2 : 1;
        int y = offset.Y < 1f / 3f ? 2 : offset.Y > 2f / 3f ? 0 : 1;
        return (Pivot)(y * 3 + x);
    }
}
