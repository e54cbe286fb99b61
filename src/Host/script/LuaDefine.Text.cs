using System.Numerics;
using Widgets;

namespace Kel;

public static partial class LuaDefine
{
    const float UnboundedHeight = 1_000_000f;

    /// <summary>
    /// Sets the label's text and collects its exact character positions: the left and right edge
    /// points of every printed character and the character's index per pair, moved by the label's pivot.
    /// </summary>
    public static void UpdateCharacterPosition(Label? label, string text, out List<Vector3> vertices, out List<int> indices)
    {
        vertices = [];
        indices = [];
        if (label is null || !label) return;
        label.text = text;
        CollectExact(label.Layout, vertices, indices);
        Vector2 shift = PivotShift(label.pivot, label.width, label.height);
        for (int i = 0; i < vertices.Count; i++)
            vertices[i] += new Vector3(shift, 0);
    }

    /// <summary>The midpoint of the character at <paramref name="index"/>, or of the last printed one when it is not printed.</summary>
    public static Vector2 CalculateSinglePosition2(Label? label, string text, int index)
    {
        UpdateCharacterPosition(label, text, out List<Vector3> vertices, out List<int> indices);
        Vector3 mid = Midpoint(vertices, indices.IndexOf(index));
        return new Vector2(mid.X, mid.Y);
    }

    /// <summary>
    /// The midpoint of the pen's span over the character at <paramref name="index"/> of the label's
    /// current text, moved by the label's pivot; null when the character is not laid out. Unlike the
    /// printed edges, it also places characters that print no ink (the placeholders of pictures).
    /// </summary>
    internal static Vector2? CharacterMidpoint(Label label, int index)
    {
        foreach (PrintedGlyph g in label.Layout.Glyphs)
            if (g.Index == index)
                return new Vector2((g.PenX + g.PenEnd) / 2, (g.LineTop + g.LineBottom) / 2) + PivotShift(label.pivot, label.width, label.height);
        return null;
    }

    /// <summary>The extent of the printed characters, measured from the label's corner (which is always inside the box).</summary>
    public static Vector2 CalculatePrintedSize(Label? label, string text)
    {
        UpdateCharacterPosition(label, text, out List<Vector3> vertices, out _);
        float minX = 0, maxX = 0, minY = 0, maxY = 0;
        foreach (Vector3 v in vertices)
        {
            minX = Math.Min(minX, v.X);
            maxX = Math.Max(maxX, v.X);
            minY = Math.Min(minY, v.Y);
            maxY = Math.Max(maxY, v.Y);
        }
        return new Vector2(maxX - minX, maxY - minY);
    }

    /// <summary>
    /// Lays out the label's current text wrapped at its width with no height limit and collects the
    /// exact character positions without a pivot shift; answers the wrapped text.
    /// </summary>
    public static string UpdateCharacterPosition(Label? label, out List<Vector3> vertices, out List<int> indices)
    {
        vertices = [];
        indices = [];
        if (label is null || !label || label.font is null) return "";
        var layout = new TextLayout();
        layout.Print(label.text, new TextSettings
        {
            Font = label.font,
            FontSize = label.fontSize,
            SpacingX = label.spacingX,
            SpacingY = label.spacingY,
            WrapWidth = label.width,
            MaxHeight = UnboundedHeight,
            RegionWidth = label.width,
            Align = AlignFraction(label),
            Encoding = label.supportEncoding,
        });
        CollectExact(layout, vertices, indices);
        return layout.ProcessedText;
    }

    /// <summary>The midpoint of the pair at (position of <paramref name="index"/>) + <paramref name="offset"/>, else of the last two vertices.</summary>
    public static Vector3 CalculateSinglePosition(List<Vector3> vertices, List<int> indices, string text, int index, int offset)
    {
        // An index that is not printed counts from -1: with an offset it can still land on a pair.
        int p = indices.IndexOf(index) + offset;
        return Midpoint(vertices, p);
    }

    /// <summary>The character's midpoint from the unbounded layout, moved from the label's centre to its top-left in whole units.</summary>
    public static Vector3 CalculateSinglePosition(Label? label, int index, int offset)
    {
        UpdateCharacterPosition(label, out List<Vector3> vertices, out List<int> indices);
        Vector3 p = CalculateSinglePosition(vertices, indices, label?.text ?? "", index, offset);
        int w = label?.width ?? 0, h = label?.height ?? 0;
        return p + new Vector3(-(w / 2), h / 2, 0);
    }

    // Positions relative to the text's top-left corner, y growing upwards (so lines lie below 0).
    static void CollectExact(TextLayout layout, List<Vector3> vertices, List<int> indices)
    {
        foreach (PrintedGlyph g in layout.Glyphs)
        {
            if (!g.HasInk) continue;
            float y = (g.LineTop + g.LineBottom) / 2;
            vertices.Add(new Vector3(g.X0, y, 0));
            vertices.Add(new Vector3(g.X1, y, 0));
            indices.Add(g.Index);
        }
    }

    // With fewer than two vertices there is nothing to fall back on: the caller's script gets the error.
    static Vector3 Midpoint(List<Vector3> vertices, int pair)
    {
        if (pair >= 0 && 2 * pair + 1 < vertices.Count)
            return (vertices[2 * pair] + vertices[2 * pair + 1]) / 2;
        if (vertices.Count < 2)
            throw new InvalidOperationException("No printed characters to place the position on.");
        return (vertices[^2] + vertices[^1]) / 2;
    }

    static float AlignFraction(Label label) => label.alignment switch
    {
        Alignment.Left => 0f,
        Alignment.Center => 0.5f,
        Alignment.Right => 1f,
        _ => label.pivotOffset.X,
    };

    static Vector2 PivotShift(Pivot pivot, int w, int h) => pivot switch
    {
        Pivot.TopLeft => new(0, 0),
        Pivot.Top => new(-w / 2f, 0),
        Pivot.TopRight => new(-w, 0),
        Pivot.Left => new(0, h / 2f),
        Pivot.Center => new(-w / 2f, h / 2f),
        Pivot.Right => new(-w, h / 2f),
        Pivot.BottomLeft => new(0, h),
        Pivot.Bottom => new(-w / 2f, h),
        _ => new(-w, h),
    };
}
