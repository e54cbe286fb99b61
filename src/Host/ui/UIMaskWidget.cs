/*
 * Draws a tinted or textured frame around an open rectangle and shapes a mesh collider to match.
 * Each update marks the widget changed, which asks for a new fill. The fill works out four x and
 * four y edges in local space, writes eight quads from them and ends by moving the collider's
 * vertices to the same edges, so picture and touch area share one set of numbers. The texture,
 * border and slicing settings affect only how the picture is mapped, not the collider.
 */
using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// Covers its whole panel except a hole, the widget's own rectangle, and blocks touches everywhere
/// but in the hole: a guided step places it over the one control the player may touch. Rebuilt
/// every update, so the hole follows the widget and the frame the panel's real size.
/// </summary>
public class UIMaskWidget : Widget
{
    Texture? mTexture;
    Shader? mShader;
    bool mSliced;
    Vector4 mBorder;
    MeshCollider? mMeshCollider;
    Mesh? mColliderMesh;
    readonly Vector3[] mColliderMeshVertices = new Vector3[8];
    /// <summary>
    /// Indices 0 to 3 are the frame's corners and 4 to 7 the hole's, both counterclockwise from the
    /// bottom left. Each side takes two triangles: 0, 4, 5 and 0, 5, 1 make the bottom strip. No
    /// triangle spans 4 to 7 alone, which leaves the hole open. RefreshBlocker must write its
    /// vertices in this order.
    /// </summary>
    static readonly int[] RingTriangles = [0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0];
    readonly int[] mColliderMeshTriangles = (int[])RingTriangles.Clone();
    Texture2D? mSpareTexture;
    // Set from scene data only.
    Material? mMat = null;

    readonly float[] xs = new float[4], ys = new float[4], u = new float[4], v = new float[4];

    /// <summary>The frame's cells, bottom row first, the centre (the hole) left out.</summary>
    static readonly (int I, int J)[] Cells = [(0, 0), (1, 0), (2, 0), (0, 1), (2, 1), (0, 2), (1, 2), (2, 2)];

    public override Material? material
    {
        get => mMat;
        // Assignments are ignored; the material comes only from the field.
        set { }
    }

    public override Texture? mainTexture
    {
        get
        {
            // The material's texture wins, then the assigned one while it is still alive, then a
            // white pixel created once, which leaves the fill colour as the only tint.
            if (mMat?.MainTexture is { } t) return t;
            if (mTexture is not null && mTexture) return mTexture;
            return mSpareTexture ??= MakeSpare();
        }
        set
        {
            if (ReferenceEquals(mTexture, value)) return;
            mTexture = value;
            RemoveFromPanelAndReAdd();
            MarkAsChanged();
        }
    }

    public override Shader? shader
    {
        get => mMat is not null ? mMat.Shader : mShader ??= Shader.Find("Unlit/Transparent Colored");
        set { }
    }

    public override Vector4 border
    {
        get => mBorder;
        set { if (mBorder != value) { mBorder = value; MarkAsChanged(); } }
    }

    public bool isSliced
    {
        get => mSliced;
        set { if (mSliced != value) { mSliced = value; MarkAsChanged(); } }
    }

    /// <summary>
    /// Tests the assigned texture only, so it can be true while mainTexture returns the spare.
    /// </summary>
    public bool isTextureNull => mTexture is null || !mTexture;

    public MeshCollider meshCollider => mMeshCollider ??= SceneObject.GetOrAddComponent<MeshCollider>();

    public Mesh colliderMesh
    {
        get
        {
            if (mColliderMesh is null)
            {
                mColliderMesh = new Mesh { Name = "UIMaskWidget" };
                mColliderMesh.Vertices = mColliderMeshVertices;
                // Set just once, since fills move the eight vertices but never change how they
                // connect.
                mColliderMesh.Triangles = mColliderMeshTriangles;
            }
            return mColliderMesh;
        }
    }

    /// <summary>The frame and hole edges of the last fill, in local space: left to right and bottom to top.</summary>
    public IReadOnlyList<float> Xs => xs;
    /// <summary>
    /// Like the other three lists, this is the live array: a held reference changes with the next
    /// fill, and it holds zeros before the first.
    /// </summary>
    public IReadOnlyList<float> Ys => ys;
    public IReadOnlyList<float> U => u;
    public IReadOnlyList<float> V => v;

    static Texture2D MakeSpare()
    {
        var t = new Texture2D(1, 1) { Name = "UIMaskWidget" };
        t.SetPixel32(0, 0, Color32.White);
        t.Apply();
        return t;
    }

    protected override void Update()
    {
        base.Update();
        MarkAsChanged();
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color32> cols)
    {
        Texture? tex = mainTexture;
        Root? r = root;
        // Leaving here keeps the previous edges and collider shape, because nothing has been
        // written yet.
        if (tex is null || r is null || panel is not { } p) return;
        verts.Clear();
        Vector2 po = pivotOffset;
        // The pivot is the local origin: with a width of 200 and a pivot of 0.5, the hole runs
        // from -100 to 100.
        float holeL = -po.X * width, holeB = -po.Y * height, holeR = (1 - po.X) * width, holeT = (1 - po.Y) * height;
        Vector2 s = p.GetFactPanelSize();
        // The frame is centred on the root, then taken through world space into the widget's own,
        // so moving or scaling the widget does not shift the frame on screen.
        Vector3 fmin = Transform.InverseTransformPoint(r.Transform.TransformPoint(new Vector3(-s.X / 2, -s.Y / 2, 0)));
        Vector3 fmax = Transform.InverseTransformPoint(r.Transform.TransformPoint(new Vector3(s.X / 2, s.Y / 2, 0)));
        (xs[0], xs[1], xs[2], xs[3]) = (fmin.X, holeL, holeR, fmax.X);
        (ys[0], ys[1], ys[2], ys[3]) = (fmin.Y, holeB, holeT, fmax.Y);
        // Slicing pins the hole's edges to the border: a width of 100 with X 10 and Z 20 gives u
        // 0, 0.1, 0.8, 1. The size test avoids dividing by zero.
        if (mSliced && tex.Width > 0 && tex.Height > 0)
        {
            (u[0], u[1], u[2], u[3]) = (0, mBorder.X / tex.Width, 1 - mBorder.Z / tex.Width, 1);
            (v[0], v[1], v[2], v[3]) = (0, mBorder.Y / tex.Height, 1 - mBorder.W / tex.Height, 1);
        }
        else
        {
            // Unsliced, the texture stretches over the whole frame: edges -400, -100, 100, 400
            // give u 0, 0.375, 0.625, 1.
            float w = xs[3] - xs[0], h = ys[3] - ys[0];
            (u[0], u[1], u[2], u[3]) = (0, w != 0 ? (xs[1] - xs[0]) / w : 0, w != 0 ? (xs[2] - xs[0]) / w : 1, 1);
            (v[0], v[1], v[2], v[3]) = (0, h != 0 ? (ys[1] - ys[0]) / h : 0, h != 0 ? (ys[2] - ys[0]) / h : 1, 1);
        }
        uvs.Clear();
        foreach ((int i, int j) in Cells)
        {
            verts.Add(new Vector3(xs[i], ys[j], 0));
            verts.Add(new Vector3(xs[i], ys[j + 1], 0));
            verts.Add(new Vector3(xs[i + 1], ys[j + 1], 0));
            verts.Add(new Vector3(xs[i + 1], ys[j], 0));
            uvs.Add(new Vector2(u[i], v[j]));
            uvs.Add(new Vector2(u[i], v[j + 1]));
            uvs.Add(new Vector2(u[i + 1], v[j + 1]));
            uvs.Add(new Vector2(u[i + 1], v[j]));
        }
        cols.Clear();
        Color32 c = FillColor;
        // Eight cells of four corners need 32 colours, one per vertex; change this with Cells.
        for (int k = 0; k < 32; k++) cols.Add(c);
        RefreshBlocker();
    }

    void RefreshBlocker()
    {
        mColliderMeshVertices[0] = new Vector3(xs[0], ys[0], 0);
        mColliderMeshVertices[1] = new Vector3(xs[3], ys[0], 0);
        mColliderMeshVertices[2] = new Vector3(xs[3], ys[3], 0);
        mColliderMeshVertices[3] = new Vector3(xs[0], ys[3], 0);
        mColliderMeshVertices[4] = new Vector3(xs[1], ys[1], 0);
        mColliderMeshVertices[5] = new Vector3(xs[2], ys[1], 0);
        mColliderMeshVertices[6] = new Vector3(xs[2], ys[2], 0);
        mColliderMeshVertices[7] = new Vector3(xs[1], ys[2], 0);
        Mesh m = colliderMesh;
        m.SetVertices(mColliderMeshVertices);
        meshCollider.sharedMesh = m;
    }
}
