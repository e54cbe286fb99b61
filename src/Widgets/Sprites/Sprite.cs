/*
 * Turns a named atlas entry into quads for the widget's rectangle. OnFill looks the sprite up by
 * name, converts its pixel rectangle to texture coordinates and hands both to SpriteFill, which
 * appends the geometry for the current type. Material, texture and borders are read from the atlas
 * on each access, so nothing about the entry is cached here.
 */
using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>A widget that draws one sprite of an atlas: simple, sliced, tiled or filled, optionally flipped.</summary>
public class Sprite : FilledWidget
{
    Atlas? mAtlas;
    string mSpriteName = "";
    bool mFillCenter = true;

    public Atlas? atlas
    {
        get => mAtlas;
        set
        {
            if (ReferenceEquals(mAtlas, value)) return;
            mAtlas = value;
            // Another atlas can bring another material and texture, so the widget is taken off its
            // panel and added again; the setters that only alter geometry call MarkAsChanged.
            RemoveFromPanelAndReAdd();
        }
    }

    public string spriteName
    {
        get => mSpriteName;
        set
        {
            value ??= "";
            if (mSpriteName == value) return;
            mSpriteName = value;
            MarkAsChanged();
        }
    }

    /// <summary>Whether a sliced sprite draws its centre.</summary>
    public bool fillCenter
    {
        get => mFillCenter;
        set { if (mFillCenter != value) { mFillCenter = value; MarkAsChanged(); } }
    }

    /// <summary>The sprite's data in its atlas, or null when the atlas lacks it.</summary>
    public SpriteData? GetAtlasSprite() => mAtlas?.GetSprite(mSpriteName);

    public float pixelSize => mAtlas?.pixelSize ?? 1f;

    public override Material? material
    {
        get => mAtlas?.spriteMaterial;
        set => throw new NotSupportedException("A sprite draws with its atlas's material.");
    }

    public override Texture? mainTexture
    {
        get => mAtlas?.texture;
        set => throw new NotSupportedException("A sprite draws with its atlas's texture.");
    }

    /// <summary>The sprite's borders in UI units (left, bottom, right, top).</summary>
    public override Vector4 border
    {
        get
        {
            SpriteData? s = GetAtlasSprite();
            if (s is null) return Vector4.Zero;
            return new Vector4(s.borderLeft, s.borderBottom, s.borderRight, s.borderTop) * pixelSize;
        }
        // Assignments are ignored without an exception, because borders come from the atlas entry.
        set { }
    }

    /// <summary>Sizes the widget to the sprite's pixels times the atlas's pixel size (simple and filled sprites).</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (mType is SpriteType.Sliced or SpriteType.Tiled) return;
        if (GetAtlasSprite() is not { } s) return;
        // Runs after the base call so that this size is the one left standing. A 33 pixel wide
        // sprite at pixel size 2 becomes 66 units wide.
        SetDimensions((int)MathF.Round(s.width * pixelSize), (int)MathF.Round(s.height * pixelSize));
    }

    /// <summary>
    /// Keeps a sliced sprite wide enough for both side borders: 6 and 8 pixels at pixel size 2 give
    /// 28. A missing sprite has zero borders, which leaves 2.
    /// </summary>
    public override int minWidth => mType == SpriteType.Sliced ? Math.Max(2, (int)MathF.Round(border.X + border.Z)) : 2;

    public override int minHeight => mType == SpriteType.Sliced ? Math.Max(2, (int)MathF.Round(border.Y + border.W)) : 2;

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        SpriteData? s = GetAtlasSprite();
        Texture2D? tex = mAtlas?.texture;
        // With no sprite or texture the lists stay untouched and nothing is drawn.
        if (s is null || tex is null) return;
        Rect r = s.UvRect(tex.Width, tex.Height);
        Vector4 outer = new(r.XMin, r.YMin, r.XMax, r.YMax);
        Vector4 v = drawingDimensions;
        Color32 c = FillColor;
        switch (mType)
        {
            // Without borders a sliced sprite falls through to the default single quad, where
            // fillCenter has no effect.
            case SpriteType.Sliced when s.hasBorder:
            {
                // Sprite rows count from the top but v runs up, hence the 1 minus. With y 10,
                // height 20, bottom border 4 and a 100 pixel texture, the inner bottom is 1 -
                // 26/100 = 0.74, against 0.70 for the outer.
                Vector4 inner = new(
                    (s.x + s.borderLeft) / (float)tex.Width, 1f - (s.y + s.height - s.borderBottom) / (float)tex.Height,
                    (s.x + s.width - s.borderRight) / (float)tex.Width, 1f - (s.y + s.borderTop) / (float)tex.Height);
                Vector4 b = border;
                // Border widths swap along with the texture coordinates: left 10 and right 4,
                // flipped horizontally, put a 4 unit column on the left showing the right border's
                // pixels.
                if (mFlip is Flip.Horizontally or Flip.Both) b = new Vector4(b.Z, b.Y, b.X, b.W);
                if (mFlip is Flip.Vertically or Flip.Both) b = new Vector4(b.X, b.W, b.Z, b.Y);
                SpriteFill.Sliced(verts, uvs, cols, v, b, SpriteFill.Flipped(outer, mFlip), SpriteFill.Flipped(inner, mFlip), mFillCenter, c);
                break;
            }
            case SpriteType.Tiled:
                // One tile is the whole sprite, borders included; 16 pixels at pixel size 2 repeat
                // every 32 units.
                SpriteFill.Tiled(verts, uvs, cols, v, SpriteFill.Flipped(outer, mFlip), new Vector2(s.width, s.height) * pixelSize, c);
                break;
            case SpriteType.Filled:
                SpriteFill.Filled(verts, uvs, cols, v, SpriteFill.Flipped(outer, mFlip), mFillDirection, mFillAmount, mInvert, c);
                break;
            default:
                SpriteFill.Quad(verts, uvs, cols, v, SpriteFill.Flipped(outer, mFlip), c);
                break;
        }
    }
}
