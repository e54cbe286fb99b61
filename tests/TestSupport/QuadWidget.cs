using System.Numerics;
using Kiln;
using Widgets;

namespace TestSupport;

/// <summary>A widget that fills its rectangle with one quad of a chosen material, for batching, clipping and hit tests.</summary>
public sealed class QuadWidget : Widget
{
    public Texture? texture;

    public override Texture? mainTexture
    {
        get => texture ?? base.mainTexture;
        set
        {
            texture = value;
            RemoveFromPanelAndReAdd();
        }
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        Vector4 d = drawingDimensions;
        verts.Add(new Vector3(d.X, d.Y, 0));
        verts.Add(new Vector3(d.X, d.W, 0));
        verts.Add(new Vector3(d.Z, d.W, 0));
        verts.Add(new Vector3(d.Z, d.Y, 0));
        uvs.Add(new Vector2(0, 0));
        uvs.Add(new Vector2(0, 1));
        uvs.Add(new Vector2(1, 1));
        uvs.Add(new Vector2(1, 0));
        for (int i = 0; i < 4; i++) cols.Add(FillColor);
    }
}
