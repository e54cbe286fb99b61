namespace Widgets;

/// <summary>What sprites and texture widgets share: how the picture is laid out, flipped and filled.</summary>
public abstract class FilledWidget : Widget
{
    protected SpriteType mType = SpriteType.Simple;
    protected Flip mFlip = Flip.Nothing;
    protected FillDirection mFillDirection = FillDirection.Horizontal;
    protected float mFillAmount = 1f;
    protected bool mInvert;

    public SpriteType type
    {
        get => mType;
        set { if (mType != value) { mType = value; MarkAsChanged(); } }
    }

    public Flip flip
    {
        get => mFlip;
        set { if (mFlip != value) { mFlip = value; MarkAsChanged(); } }
    }

    public FillDirection fillDirection
    {
        get => mFillDirection;
        set { if (mFillDirection != value) { mFillDirection = value; MarkAsChanged(); } }
    }

    /// <summary>How much of a filled picture is drawn, 0..1.</summary>
    public float fillAmount
    {
        get => mFillAmount;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (mFillAmount != value) { mFillAmount = value; MarkAsChanged(); }
        }
    }

    /// <summary>Fill from the right or top instead.</summary>
    public bool invert
    {
        get => mInvert;
        set { if (mInvert != value) { mInvert = value; MarkAsChanged(); } }
    }
}
