/*
 * Draws a texture held directly by the widget, without an atlas lookup. OnFill flips the chosen
 * texture rectangle once, then passes it with the widget's rectangle to the SpriteFill method for
 * the current type. Sizes are taken at one UI unit per texture pixel.
 */
using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>A widget that draws a whole texture (or the part in <see cref="uvRect"/>), simple, sliced, tiled or filled.</summary>
public class TextureWidget : FilledWidget
{
    Texture? mTexture;
    Rect mRect = new(0, 0, 1, 1);
    Vector4 mBorder;

    public override Texture? mainTexture
    {
        // Without a texture of its own the widget falls back to its material's main texture, and
        // sizing and filling both go through this getter.
        get => mTexture ?? material?.MainTexture;
        set
        {
            if (ReferenceEquals(mTexture, value)) return;
            mTexture = value;
            RemoveFromPanelAndReAdd();
        }
    }

    /// <summary>The part of the texture drawn, in texture coordinates.</summary>
    public Rect uvRect
    {
        get => mRect;
        set { if (mRect != value) { mRect = value; MarkAsChanged(); } }
    }

    /// <summary>Nine-slice borders in texture pixels (left, bottom, right, top).</summary>
    public override Vector4 border
    {
        get => mBorder;
        set { if (mBorder != value) { mBorder = value; MarkAsChanged(); } }
    }

    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        // Only the shown part counts: a 256 pixel wide texture with a uvRect width of 0.5 gives
        // 128 units.
        if (mainTexture is { } t && type is SpriteType.Simple or SpriteType.Filled)
            SetDimensions((int)MathF.Round(t.Width * mRect.Width), (int)MathF.Round(t.Height * mRect.Height));
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        Texture? t = mainTexture;
        if (t is null) return;
        Vector4 uv = SpriteFill.Flipped(new Vector4(mRect.XMin, mRect.YMin, mRect.XMax, mRect.YMax), flip);
        Vector4 v = drawingDimensions;
        Color32 c = FillColor;
        switch (type)
        {
            case SpriteType.Sliced:
                // Borders are pixels, so they are divided by the texture size: left 20 on a 200
                // pixel texture moves an XMin of 0.25 to 0.35. This starts from the unflipped
                // mRect, since uv may already run backwards, and is flipped in the call below.
                Vector4 inner = new(mRect.XMin + mBorder.X / t.Width, mRect.YMin + mBorder.Y / t.Height,
                    mRect.XMax - mBorder.Z / t.Width, mRect.YMax - mBorder.W / t.Height);
                SpriteFill.Sliced(verts, uvs, cols, v, mBorder, uv, SpriteFill.Flipped(inner, flip), true, c);
                break;
            case SpriteType.Tiled:
                // The repeat size is the shown part in pixels, so half of a 64 pixel wide texture
                // repeats every 32 units.
                SpriteFill.Tiled(verts, uvs, cols, v, uv, new Vector2(t.Width * mRect.Width, t.Height * mRect.Height), c);
                break;
            case SpriteType.Filled:
                SpriteFill.Filled(verts, uvs, cols, v, uv, fillDirection, fillAmount, invert, c);
                break;
            default:
                SpriteFill.Quad(verts, uvs, cols, v, uv, c);
                break;
        }
    }
}
