using System.Numerics;

namespace Kiln;

/// <summary>Triangle geometry: vertices with optional uvs, colours and normals, and index lists per sub-mesh.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = [];
    Vector2[] uv = [];
    Color32[] colors = [];
    Vector3[] normals = [];
    BoneWeight[] boneWeights = [];
    Matrix4x4[] bindPoses = [];
    int[][] subMeshes = [[]];
    Bounds bounds;

    public Mesh() : base("") { }

    /// <summary>Counts changes, so a backend re-reads the mesh only after one.</summary>
    public int Version { get; private set; }

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set
        {
            vertices = (Vector3[])value.Clone();
            RecalculateBounds();
        }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])uv.Clone();
        set { uv = (Vector2[])value.Clone(); Version++; }
    }

    /// <summary>Vertex colours; empty means white.</summary>
    public Color32[] Colors32
    {
        get => (Color32[])colors.Clone();
        set { colors = (Color32[])value.Clone(); Version++; }
    }

    public Color[] Colors
    {
        get => Array.ConvertAll(colors, c => (Color)c);
        set { colors = Array.ConvertAll(value, c => (Color32)c); Version++; }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set { normals = (Vector3[])value.Clone(); Version++; }
    }

    /// <summary>Up to four bones and their weights per vertex, for skinning; empty for a rigid mesh.</summary>
    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])boneWeights.Clone();
        set { boneWeights = (BoneWeight[])value.Clone(); Version++; }
    }

    /// <summary>Per bone: mesh space to the bone's space in the pose the mesh was bound in.</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])bindPoses.Clone();
        set { bindPoses = (Matrix4x4[])value.Clone(); Version++; }
    }

    /// <summary>Replaces the positions (same count) without copying the rest, for meshes rewritten every frame.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != vertices.Length) vertices = new Vector3[positions.Length];
        positions.CopyTo(vertices);
        RecalculateBounds();
    }

    /// <summary>Replaces the vertex colours without copying the rest.</summary>
    public void SetColors(ReadOnlySpan<Color32> values)
    {
        if (values.Length != colors.Length) colors = new Color32[values.Length];
        values.CopyTo(colors);
        Version++;
    }

    /// <summary>Replaces the normals without copying the rest.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        if (values.Length != normals.Length) normals = new Vector3[values.Length];
        values.CopyTo(normals);
        Version++;
    }

    /// <summary>The indices of sub-mesh 0, three per triangle.</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set
        {
            subMeshes = [[]];
            SetTriangles(value, 0);
        }
    }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value));
            int old = subMeshes.Length;
            Array.Resize(ref subMeshes, value);
            for (int i = old; i < value; i++) subMeshes[i] = [];
            Version++;
        }
    }

    public Bounds Bounds => bounds;

    public int[] GetTriangles(int subMesh) => (int[])subMeshes[subMesh].Clone();

    /// <summary>Sets the indices of one sub-mesh; indices must be whole triangles of existing vertices.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("The index count must be a multiple of 3.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is out of the {vertices.Length} vertices.", nameof(triangles));
        if (subMesh >= subMeshes.Length) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = (int[])triangles.Clone();
        Version++;
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        vertices = [];
        uv = [];
        colors = [];
        normals = [];
        boneWeights = [];
        bindPoses = [];
        subMeshes = [[]];
        bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        bounds = default;
        if (vertices.Length > 0)
        {
            bounds = new Bounds(vertices[0], Vector3.Zero);
            foreach (Vector3 v in vertices) bounds.Encapsulate(v);
        }
        Version++;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (int[] tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = vertices[tris[i]], b = vertices[tris[i + 1]], c = vertices[tris[i + 2]];
                Vector3 face = Vector3.Cross(b - a, c - a);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(n[i]);
        normals = n;
        Version++;
    }

    // Read-only views for the backends, which must not copy every frame.
    internal ReadOnlySpan<Vector3> VertexSpan => vertices;
    internal ReadOnlySpan<Vector2> UvSpan => uv;
    internal ReadOnlySpan<Color32> ColorSpan => colors;
    internal ReadOnlySpan<Vector3> NormalSpan => normals;
    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindPoseSpan => bindPoses;
    internal ReadOnlySpan<int> TriangleSpan(int subMesh) => subMeshes[subMesh];

    protected override EngineObject CloneAsset()
    {
        var copy = new Mesh
        {
            Name = Name, vertices = vertices, uv = uv, colors = colors, normals = normals, bounds = bounds,
            boneWeights = boneWeights, bindPoses = bindPoses,
        };
        copy.subMeshes = Array.ConvertAll(subMeshes, s => s);
        return copy;
    }
}
