using System.Numerics;

namespace Kiln;

/// <summary>
/// Draws a mesh bent by bones: each frame, every vertex of <see cref="SharedMesh"/> is moved on the
/// CPU by up to four of <see cref="Bones"/> (vertex · bind pose · bone to world, weighted) into a
/// world-space copy that is drawn. <see cref="BakeMesh"/> hands out the current pose.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    readonly Mesh skinned = new() { Name = "Skinned" };
    Vector3[] positions = [];
    Vector3[] normals = [];
    Matrix4x4[] palette = [];
    Mesh? shaped;
    int shapedVersion = -1;
    int skinnedFrame = -1;

    /// <summary>The mesh in its bind pose, with bone weights and bind poses.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The transforms the mesh's bone indices refer to.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>The bone the skeleton hangs from (kept for the callers).</summary>
    public Transform? RootBone { get; set; }

    public override Bounds Bounds => skinned.Bounds;

    protected internal override Mesh? DrawMesh => SharedMesh is null ? null : skinned;

    protected internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    // Several cameras draw the same frame's pose: it is skinned once per frame.
    protected internal override void PrepareDraw()
    {
        int frame = Time.FrameCount;
        if (frame == skinnedFrame && ReferenceEquals(SharedMesh, shaped) && SharedMesh?.Version == shapedVersion) return;
        skinnedFrame = frame;
        Skin();
    }

    /// <summary>Runs the skinning of the current pose now (drawing does this once per frame by itself).</summary>
    public void Skin()
    {
        Mesh? mesh = SharedMesh;
        if (mesh is null) return;
        if (!ReferenceEquals(mesh, shaped) || mesh.Version != shapedVersion) Reshape(mesh);
        ReadOnlySpan<Matrix4x4> binds = mesh.BindPoseSpan;
        for (int b = 0; b < palette.Length; b++)
        {
            Transform? bone = b < Bones.Length ? Bones[b] : null;
            Matrix4x4 bind = b < binds.Length ? binds[b] : Matrix4x4.Identity;
            palette[b] = bone is null ? Transform.LocalToWorldMatrix : bind * bone.LocalToWorldMatrix;
        }
        SkinInto(mesh, palette, positions, normals);
        skinned.SetVertices(positions);
        if (normals.Length > 0) skinned.SetNormals(normals);
    }

    /// <summary>
    /// The vertices of <paramref name="mesh"/> moved by <paramref name="palette"/> (bind pose times
    /// bone to world, one per bone); vertices without weights follow bone 0.
    /// </summary>
    public static void SkinInto(Mesh mesh, ReadOnlySpan<Matrix4x4> palette, Span<Vector3> positions, Span<Vector3> normals)
    {
        ReadOnlySpan<Vector3> source = mesh.VertexSpan;
        ReadOnlySpan<Vector3> sourceNormals = mesh.NormalSpan;
        ReadOnlySpan<BoneWeight> weights = mesh.BoneWeightSpan;
        bool withNormals = normals.Length == source.Length && sourceNormals.Length == source.Length;
        for (int i = 0; i < source.Length; i++)
        {
            if (i >= weights.Length || palette.Length == 0)
            {
                positions[i] = palette.Length > 0 ? Vector3.Transform(source[i], palette[0]) : source[i];
                if (withNormals) normals[i] = sourceNormals[i];
                continue;
            }
            BoneWeight w = weights[i];
            Matrix4x4 m = Weighted(palette, w);
            positions[i] = Vector3.Transform(source[i], m);
            if (withNormals) normals[i] = Vector3.Normalize(Vector3.TransformNormal(sourceNormals[i], m));
        }
    }

    static Matrix4x4 Weighted(ReadOnlySpan<Matrix4x4> palette, in BoneWeight w)
    {
        Matrix4x4 m = Bone(palette, w.BoneIndex0) * w.Weight0;
        if (w.Weight1 != 0) m += Bone(palette, w.BoneIndex1) * w.Weight1;
        if (w.Weight2 != 0) m += Bone(palette, w.BoneIndex2) * w.Weight2;
        if (w.Weight3 != 0) m += Bone(palette, w.BoneIndex3) * w.Weight3;
        return m;
    }

    static Matrix4x4 Bone(ReadOnlySpan<Matrix4x4> palette, int index) => (uint)index < (uint)palette.Length ? palette[index] : palette[0];

    void Reshape(Mesh mesh)
    {
        shaped = mesh;
        shapedVersion = mesh.Version;
        int n = mesh.VertexCount;
        positions = new Vector3[n];
        normals = mesh.NormalSpan.Length == n ? new Vector3[n] : [];
        palette = new Matrix4x4[Math.Max(Bones.Length, mesh.BindPoseSpan.Length)];
        skinned.Clear();
        skinned.Vertices = mesh.Vertices;
        skinned.Uv = mesh.Uv;
        skinned.Colors32 = mesh.Colors32;
        skinned.SubMeshCount = mesh.SubMeshCount;
        for (int s = 0; s < mesh.SubMeshCount; s++) skinned.SetTriangles(mesh.GetTriangles(s), s);
    }

    /// <summary>The world positions of the last skinned pose (a copy).</summary>
    public Vector3[] BakeMeshCopy() => (Vector3[])positions.Clone();

    /// <summary>
    /// Writes the current pose into <paramref name="mesh"/>, relative to this object's position and
    /// rotation but with its scale applied, so that placing the copy with a matrix of translation and
    /// rotation only shows it where and as large as it is now.
    /// </summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Skin();
        Matrix4x4 placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(placement, out Matrix4x4 toLocal);
        var local = new Vector3[positions.Length];
        for (int i = 0; i < local.Length; i++) local[i] = Vector3.Transform(positions[i], toLocal);
        mesh.Clear();
        mesh.Vertices = local;
        mesh.Uv = skinned.Uv;
        mesh.Colors32 = skinned.Colors32;
        if (normals.Length == local.Length)
        {
            var n = new Vector3[normals.Length];
            for (int i = 0; i < n.Length; i++) n[i] = Vector3.TransformNormal(normals[i], toLocal);
            mesh.Normals = n;
        }
        mesh.SubMeshCount = skinned.SubMeshCount;
        for (int s = 0; s < skinned.SubMeshCount; s++) mesh.SetTriangles(skinned.GetTriangles(s), s);
    }
}
