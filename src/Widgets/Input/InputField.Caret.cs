using System.Numerics;
using Kiln;

namespace Widgets;

public partial class InputField
{
    /// <summary>Seconds the caret stays on, and then off, while it blinks.</summary>
    public const float CaretBlinkTime = 0.5f;

    /// <summary>Shown at the caret while the field is selected (a thin widget, usually a sprite); optional.</summary>
    public Widget? caret;

    /// <summary>Spans the selected text on its first line while the field is selected; optional.</summary>
    public Widget? selectionHighlight;

    readonly List<Vector3> caretVerts = [];
    readonly List<int> caretIndices = [];
    float caretShownAt;

    /// <summary>Where the caret stands in the label's space (the middle of its line), for the caret widget.</summary>
    public Vector3 caretLocalPosition { get; private set; }

    // Places the caret and the selection along the label's printed line. The label is expected to be
    // aligned left, as input labels are.
    void PlaceCaret()
    {
        caretShownAt = Time.UnscaledTime;
        bool show = mSelected && label is not null && !EngineObject.IsNull(label);
        if (caret is not null && !EngineObject.IsNull(caret)) caret.SceneObject.SetActive(show);
        bool select = show && hasSelection;
        if (selectionHighlight is not null && !EngineObject.IsNull(selectionHighlight)) selectionHighlight.SceneObject.SetActive(select);
        if (!show) return;
        Vector3 at = PositionOf(mCaret);
        caretLocalPosition = at;
        Transform lt = label!.Transform;
        if (caret is { } c && !EngineObject.IsNull(c))
        {
            c.height = Math.Max(2, label.fontSize);
            c.Transform.Position = lt.TransformPoint(at);
        }
        if (select && selectionHighlight is { } h && !EngineObject.IsNull(h))
        {
            Vector3 a = PositionOf(Math.Min(mCaret, mSelectionStart)), b = PositionOf(Math.Max(mCaret, mSelectionStart));
            if (b.Y != a.Y) b = new Vector3(EndOfLine(a.Y), a.Y, 0);
            h.pivot = Pivot.Left;
            h.SetDimensions(Math.Max(2, (int)MathF.Round(b.X - a.X)), Math.Max(2, label.fontSize));
            h.Transform.Position = lt.TransformPoint(a);
        }
    }

    // The pen position before character <index> of the shown text, in the label's space.
    Vector3 PositionOf(int index)
    {
        Label l = label!;
        TextLayout layout = l.Layout;
        Vector2 origin = TextOrigin(l, layout);
        float lineMiddle = -l.fontSize / 2f;
        PrintedGlyph? last = null;
        foreach (PrintedGlyph g in layout.Glyphs)
        {
            if (g.Index >= index) return new Vector3(origin.X + g.PenX, origin.Y + g.LineTop + lineMiddle, 0);
            last = g;
        }
        if (last is { } end) return new Vector3(origin.X + end.PenEnd, origin.Y + end.LineTop + lineMiddle, 0);
        return new Vector3(origin.X, origin.Y + lineMiddle, 0);
    }

    float EndOfLine(float y)
    {
        Label l = label!;
        TextLayout layout = l.Layout;
        Vector2 origin = TextOrigin(l, layout);
        float x = origin.X;
        foreach (PrintedGlyph g in layout.Glyphs)
            if (MathF.Abs(origin.Y + g.LineTop - l.fontSize / 2f - y) < 0.5f) x = MathF.Max(x, origin.X + g.PenEnd);
        return x;
    }

    // The label's text origin: taken from a printed character where there is one, else the top left of its rectangle.
    Vector2 TextOrigin(Label l, TextLayout layout)
    {
        foreach (PrintedGlyph g in layout.Glyphs)
        {
            if (!g.HasInk) continue;
            l.PrintExactCharacterPositions(l.text, caretVerts, caretIndices);
            if (caretVerts.Count == 0) break;
            float lineMiddle = (g.LineTop + g.LineBottom) / 2;
            return new Vector2(caretVerts[0].X - g.X0, caretVerts[0].Y - lineMiddle);
        }
        Vector4 d = l.drawingDimensions;
        return new Vector2(d.X, d.W);
    }

    void BlinkCaret()
    {
        if (!mSelected || caret is null || EngineObject.IsNull(caret)) return;
        bool on = (Time.UnscaledTime - caretShownAt) % (2 * CaretBlinkTime) < CaretBlinkTime;
        caret.alpha = on ? 1f : 0f;
    }
}
