using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>What a label does when its text does not fit its rectangle.</summary>
public enum Overflow
{
    /// <summary>Smaller font sizes are tried until the text fits.</summary>
    ShrinkContent,
    /// <summary>Wraps at the width; lines below the height are dropped.</summary>
    ClampContent,
    /// <summary>No wrapping; the rectangle takes the printed size.</summary>
    ResizeFreely,
    /// <summary>Wraps at the width; the height takes the printed height.</summary>
    ResizeHeight,
}

/// <summary>A copy of the text drawn under it.</summary>
public enum Effect
{
    None,
    Shadow,
    Outline,
}

/// <summary>A change made to the text before it is laid out.</summary>
public enum Modifier
{
    None,
    ToUppercase,
    ToLowercase,
    Custom,
}

/// <summary>
/// A widget that prints text with a dynamic or bitmap font: markup colours and links, wrapping,
/// overflow handling, shadow and outline effects, and exact character positions for placing
/// things in the text.
/// </summary>
public partial class Label : Widget
{
    ITextFont? mFont;
    string mText = "";
    int mFontSize = 16;
    FontStyle mFontStyle = FontStyle.Normal;
    Alignment mAlignment = Alignment.Automatic;
    Overflow mOverflow = Overflow.ShrinkContent;
    Effect mEffect = Effect.None;
    Color mEffectColor = Color.Black;
    Vector2 mEffectDistance = Vector2.One;
    int mSpacingX;
    int mSpacingY;
    int mMaxLineCount;
    bool mEncoding = true;
    bool mMultiLine = true;
    Modifier mModifier = Modifier.None;
    bool layoutDirty = true;
    bool forceLeft;
    bool subscribed;
    TextLayout layout = new();
    Action onFontRebuilt;

    public Label() => onFontRebuilt = MarkAsChanged;

    // A copy made from a template must not print into the template's layout or answer its font's
    // rebuilds for it: every item of a list would show the text set last.
    protected override void OnCloned()
    {
        base.OnCloned();
        layout = new TextLayout();
        onFontRebuilt = MarkAsChanged;
        subscribed = false;
        layoutDirty = true;
    }

    /// <summary>The text, markup included.</summary>
    public virtual string text
    {
        get => mText;
        set
        {
            value ??= "";
            if (mText == value) return;
            mText = value;
            MarkLayout();
        }
    }

    /// <summary>The font the label prints with.</summary>
    public ITextFont? font
    {
        get => mFont;
        set
        {
            if (ReferenceEquals(mFont, value)) return;
            Unsubscribe();
            mFont = value;
            Subscribe();
            RemoveFromPanelAndReAdd();
            MarkLayout();
        }
    }

    /// <summary>Prints with an engine font, through its shared glyph atlas.</summary>
    public Font? trueTypeFont
    {
        get => (mFont as DynamicFont)?.Font;
        set => font = value is null ? null : DynamicFont.For(value);
    }

    public BitmapFont? bitmapFont
    {
        get => mFont as BitmapFont;
        set => font = value;
    }

    public int fontSize
    {
        get => mFontSize;
        set { value = Math.Clamp(value, 1, 256); if (mFontSize != value) { mFontSize = value; MarkLayout(); } }
    }

    public FontStyle fontStyle
    {
        get => mFontStyle;
        set { if (mFontStyle != value) { mFontStyle = value; MarkLayout(); } }
    }

    public Alignment alignment
    {
        get => mAlignment;
        set { if (mAlignment != value) { mAlignment = value; MarkLayout(); } }
    }

    public Overflow overflowMethod
    {
        get => mOverflow;
        set { if (mOverflow != value) { mOverflow = value; MarkLayout(); } }
    }

    public Effect effectStyle
    {
        get => mEffect;
        set { if (mEffect != value) { mEffect = value; MarkAsChanged(); } }
    }

    public Color effectColor
    {
        get => mEffectColor;
        set { if (mEffectColor != value) { mEffectColor = value; MarkAsChanged(); } }
    }

    public Vector2 effectDistance
    {
        get => mEffectDistance;
        set { if (mEffectDistance != value) { mEffectDistance = value; MarkAsChanged(); } }
    }

    /// <summary>Extra room after every character.</summary>
    public int spacingX
    {
        get => mSpacingX;
        set { if (mSpacingX != value) { mSpacingX = value; MarkLayout(); } }
    }

    /// <summary>Extra room between lines.</summary>
    public int spacingY
    {
        get => mSpacingY;
        set { if (mSpacingY != value) { mSpacingY = value; MarkLayout(); } }
    }

    /// <summary>Most lines printed; 0 is no limit.</summary>
    public int maxLineCount
    {
        get => mMaxLineCount;
        set { if (mMaxLineCount != value) { mMaxLineCount = value; MarkLayout(); } }
    }

    /// <summary>Whether colour and link markup is read (it is printed as text otherwise).</summary>
    public bool supportEncoding
    {
        get => mEncoding;
        set { if (mEncoding != value) { mEncoding = value; MarkLayout(); } }
    }

    /// <summary>Whether the text may wrap and break lines; off prints one line.</summary>
    public bool multiLine
    {
        get => mMultiLine;
        set { if (mMultiLine != value) { mMultiLine = value; MarkLayout(); } }
    }

    public Modifier modifier
    {
        get => mModifier;
        set { if (mModifier != value) { mModifier = value; MarkLayout(); } }
    }

    /// <summary>The change applied when <see cref="modifier"/> is <see cref="Modifier.Custom"/>.</summary>
    public Func<string, string>? customModifier;

    /// <summary>The text after the modifier, before layout.</summary>
    public string modifiedText => mModifier switch
    {
        Modifier.ToUppercase => mText.ToUpperInvariant(),
        Modifier.ToLowercase => mText.ToLowerInvariant(),
        Modifier.Custom when customModifier is not null => customModifier(mText) ?? "",
        _ => mText,
    };

    /// <summary>The text as printed (wrapped and clamped).</summary>
    public string processedText { get { EnsureLayout(); return layout.ProcessedText; } }

    /// <summary>Width and height of the printed text.</summary>
    public Vector2 printedSize { get { EnsureLayout(); return layout.PrintedSize; } }

    /// <summary>The size actually printed at (smaller than <see cref="fontSize"/> when shrunk).</summary>
    public int finalFontSize { get { EnsureLayout(); return layout.FontSize; } }

    /// <summary>The layout of the current text, for measuring.</summary>
    public TextLayout Layout { get { EnsureLayout(); return layout; } }

    public override Texture? mainTexture
    {
        get => mFont?.Texture;
        set => throw new NotSupportedException("A label draws with its font's texture.");
    }

    void MarkLayout()
    {
        layoutDirty = true;
        MarkAsChanged();
        // Resizing labels report their new size as soon as the text is set.
        if (mOverflow is Overflow.ResizeFreely or Overflow.ResizeHeight) EnsureLayout();
    }

    protected override void OnDimensionsChanged() => layoutDirty = true;

    /// <summary>Lays the text out again now (after a change made behind the label's back).</summary>
    public void ProcessText()
    {
        layoutDirty = true;
        EnsureLayout();
    }

    void EnsureLayout()
    {
        if (!layoutDirty) return;
        layoutDirty = false;
        if (mFont is null)
        {
            layout.Glyphs.Clear();
            layout.PrintedSize = Vector2.Zero;
            layout.ProcessedText = "";
            return;
        }
        string t = modifiedText;
        if (!mMultiLine) t = t.Replace('\n', ' ');
        switch (mOverflow)
        {
            case Overflow.ResizeFreely:
                layout.Print(t, Settings(mFontSize, 0, 0));
                ResizeTo(layout.PrintedSize, width: true);
                layout.Print(t, Settings(mFontSize, 0, 0));
                break;
            case Overflow.ResizeHeight:
                layout.Print(t, Settings(mFontSize, mMultiLine ? width : 0, 0));
                ResizeTo(layout.PrintedSize, width: false);
                break;
            case Overflow.ClampContent:
                layout.Print(t, Settings(mFontSize, mMultiLine ? width : 0, height));
                break;
            default:
                for (int size = mFontSize; size >= 1; size--)
                {
                    layout.Print(t, Settings(size, mMultiLine ? width : 0, 0));
                    if (layout.PrintedSize.Y <= height && layout.PrintedSize.X <= width + 0.01f) break;
                }
                break;
        }
    }

    void ResizeTo(Vector2 size, bool width)
    {
        int w = width ? (int)MathF.Ceiling(size.X) : this.width;
        int h = (int)MathF.Ceiling(size.Y);
        bool before = layoutDirty;
        SetDimensions(Math.Max(w, minWidth), Math.Max(h, minHeight));
        layoutDirty = before;
    }

    TextSettings Settings(int size, float wrap, float maxHeight) => new()
    {
        Font = mFont!,
        FontSize = size,
        SpacingX = mSpacingX,
        SpacingY = mSpacingY,
        WrapWidth = wrap,
        MaxHeight = maxHeight,
        MaxLines = mMultiLine ? mMaxLineCount : 1,
        RegionWidth = mOverflow == Overflow.ResizeFreely ? 0 : width,
        Align = AlignFraction,
        Encoding = mEncoding,
        Tint = Color32.White,
    };

    float AlignFraction => forceLeft ? 0f : mAlignment switch
    {
        Alignment.Left => 0f,
        Alignment.Center => 0.5f,
        Alignment.Right => 1f,
        _ => pivotOffset.X,
    };

    /// <summary>Where the top left of the printed block sits in local space.</summary>
    Vector2 TextOrigin()
    {
        Vector4 d = drawingDimensions;
        float printedH = layout.PrintedSize.Y;
        float spare = Math.Max(0, height - printedH);
        float down = MathF.Round(spare * (1f - pivotOffset.Y));
        float left = d.X;
        if (mOverflow == Overflow.ResizeFreely)
            left = d.X + MathF.Round((width - layout.PrintedSize.X) * AlignFraction);
        return new Vector2(left, d.W - down);
    }

    protected override void Update()
    {
        base.Update();
        // Glyphs are requested before the panels fill, so an atlas that grows for one label
        // does not leave another with stale texture coordinates this frame.
        EnsureLayout();
    }

    protected override void OnEnable()
    {
        Subscribe();
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    void Subscribe()
    {
        if (subscribed || mFont is null || !IsActiveAndEnabled) return;
        mFont.Rebuilt += onFontRebuilt;
        subscribed = true;
    }

    void Unsubscribe()
    {
        if (!subscribed || mFont is null) return;
        mFont.Rebuilt -= onFontRebuilt;
        subscribed = false;
    }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (mOverflow != Overflow.ResizeFreely) return;
        layoutDirty = true;
        EnsureLayout();
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        EnsureLayout();
        if (mFont is null) return;
        Vector2 o = TextOrigin();
        Color32 tint = FillColor;
        if (mEffect != Effect.None)
        {
            Color e = mEffectColor;
            e.A *= finalAlpha;
            Vector2 d = mEffectDistance;
            FillGlyphs(verts, uvs, cols, o + new Vector2(d.X, -d.Y), e, useGlyphColour: false);
            if (mEffect == Effect.Outline)
            {
                FillGlyphs(verts, uvs, cols, o + new Vector2(-d.X, d.Y), e, false);
                FillGlyphs(verts, uvs, cols, o + new Vector2(d.X, d.Y), e, false);
                FillGlyphs(verts, uvs, cols, o + new Vector2(-d.X, -d.Y), e, false);
            }
        }
        FillGlyphs(verts, uvs, cols, o, tint, useGlyphColour: true);
    }

    void FillGlyphs(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols, Vector2 origin, Color32 tint, bool useGlyphColour)
    {
        ITextFont f = mFont!;
        int size = layout.FontSize;
        foreach (PrintedGlyph g in layout.Glyphs)
        {
            if (!g.HasInk || !f.TryGetGlyph(g.Codepoint, size, out CharacterInfo info)) continue;
            Color32 c = useGlyphColour ? Multiply(g.Color, tint) : tint;
            Rect uv = info.Uv;
            SpriteFill.Quad(verts, uvs, cols,
                new Vector4(origin.X + g.X0, origin.Y + g.Y0, origin.X + g.X1, origin.Y + g.Y1),
                new Vector4(uv.XMin, uv.YMin, uv.XMax, uv.YMax), c);
        }
    }

    static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    // ---- geometry queries ----------------------------------------------------------------------

    /// <summary>
    /// Lays out <paramref name="forText"/> with this label's settings and writes, per printed
    /// character, its left and right edge points (at the middle of its line) in local space, and
    /// the character's index once per pair.
    /// </summary>
    public void PrintExactCharacterPositions(string forText, List<Vector3> verts, List<int> indices)
    {
        text = forText;
        EnsureLayout();
        verts.Clear();
        indices.Clear();
        Vector2 o = TextOrigin();
        foreach (PrintedGlyph g in layout.Glyphs)
        {
            if (!g.HasInk) continue;
            float y = o.Y + (g.LineTop + g.LineBottom) / 2;
            verts.Add(new Vector3(o.X + g.X0, y, 0));
            verts.Add(new Vector3(o.X + g.X1, y, 0));
            indices.Add(g.Index);
        }
    }

    /// <summary>
    /// Writes, per character, where the pen starts it (index i) and, for a printing character, where
    /// it ends (index i + 1), relative to the top left of the text, at the middle of the font size below each line's top.
    /// </summary>
    public void PrintApproximateCharacterPositions(string forText, List<Vector3> verts, List<int> indices)
    {
        text = forText;
        // Measured left-aligned whatever the label's alignment, so that callers placing things in
        // the text can shift the positions themselves; the label's own layout is restored after.
        forceLeft = true;
        layoutDirty = true;
        try
        {
            EnsureLayout();
            verts.Clear();
            indices.Clear();
            foreach (PrintedGlyph g in layout.Glyphs)
            {
                float y = g.LineTop - layout.FontSize / 2f;
                verts.Add(new Vector3(g.PenX, y, 0));
                indices.Add(g.Index);
                // Spaces of every kind end where the pen stops too: a run of no-break spaces that
                // stands in for a picture must be measurable to its end.
                verts.Add(new Vector3(g.PenEnd, y, 0));
                indices.Add(g.Index + 1);
            }
        }
        finally
        {
            forceLeft = false;
            layoutDirty = true;
        }
    }

    /// <summary>The index in the text of the character under a world point, or -1.</summary>
    public int GetCharacterIndexAtPosition(Vector3 worldPosition)
    {
        EnsureLayout();
        Vector3 local = Transform.InverseTransformPoint(worldPosition);
        Vector2 o = TextOrigin();
        float x = local.X - o.X, y = local.Y - o.Y;
        foreach (PrintedGlyph g in layout.Glyphs)
            if (x >= g.PenX && x < Math.Max(g.PenEnd, g.PenX + 1) && y <= g.LineTop && y > g.LineBottom) return g.Index;
        return -1;
    }

    /// <summary>The link target ([url=...]) under a world point, or null.</summary>
    public string? GetUrlAtPosition(Vector3 worldPosition)
    {
        int index = GetCharacterIndexAtPosition(worldPosition);
        return index < 0 ? null : GetUrlAtCharacterIndex(index);
    }

    /// <summary>The link target around a character of the text, or null.</summary>
    public string? GetUrlAtCharacterIndex(int index)
    {
        EnsureLayout();
        foreach (PrintedGlyph g in layout.Glyphs)
            if (g.Index == index) return g.Link >= 0 ? layout.Links[g.Link] : null;
        return null;
    }

    [ThreadStatic] static TextLayout? scratch;

    /// <summary>The printed size of a text with this label's settings (wrapping at its width), leaving the label's own text alone.</summary>
    public Vector2 CalculatePrintedSize(string forText)
    {
        if (mFont is null) return Vector2.Zero;
        TextLayout l = scratch ??= new TextLayout();
        bool wraps = mMultiLine && mOverflow != Overflow.ResizeFreely;
        l.Print(forText, Settings(mFontSize, wraps ? width : 0, 0));
        return l.PrintedSize;
    }

    /// <summary>The pen advance of one character at the label's size (with the character spacing), 0 when the font lacks it.</summary>
    public float GetGlyphWidth(char c)
    {
        if (mFont is null) return 0;
        mFont.Prepare(c.ToString(), mFontSize);
        float advance = TextLayout.AdvanceOf(mFont, c, mFontSize);
        return advance > 0 ? advance + mSpacingX : 0;
    }

    protected override void Awake()
    {
        base.Awake();
        AfterAwake();
    }

    partial void AfterAwake();
}
