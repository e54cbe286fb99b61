/*
 * Lets a reader walk triangles the same way whether a DrawItem carries a draw call or a mesh. The
 * constructor keeps the draw call or takes spans from the mesh, and each accessor then reads the
 * draw call first if there is one. Index turns a position below IndexCount into the vertex number
 * the other accessors expect. With neither source, IndexCount is 0.
 */
using System.Numerics;

namespace Kiln;

/// <summary>Uniform access to the vertices of a mesh entry or a draw-call entry.</summary>
internal readonly ref struct DrawGeometry
{
    readonly DrawCall? call;
    readonly ReadOnlySpan<Vector3> vertices;
    readonly ReadOnlySpan<Vector2> uvs;
    readonly ReadOnlySpan<Color32> colors;
    readonly ReadOnlySpan<Vector3> normals;
    readonly ReadOnlySpan<int> indices;

    public DrawGeometry(in DrawItem item)
    {
        call = item.DrawCall;
        if (item.Mesh is { } mesh)
        {
            vertices = mesh.VertexSpan;
            uvs = mesh.UvSpan;
            colors = mesh.ColorSpan;
            normals = mesh.NormalSpan;
            indices = mesh.TriangleSpan(item.SubMesh);
        }
    }

    public int IndexCount => call?.Triangles.Count ?? indices.Length;

    public int Index(int i) => call?.Triangles[i] ?? indices[i];

    /// <summary>
    /// Positions have no fallback, so an index out of range throws, unlike the optional attributes
    /// below.
    /// </summary>
    public Vector3 Vertex(int i) => call?.Vertices[i] ?? vertices[i];

    public Vector2 Uv(int i)
    {
        if (call is not null) return i < call.Uvs.Count ? call.Uvs[i] : Vector2.Zero;
        return i < uvs.Length ? uvs[i] : Vector2.Zero;
    }

    /// <summary>The vertex normal; draw calls and meshes without normals face the camera (-Z).</summary>
    public Vector3 Normal(int i) => call is null && i < normals.Length ? normals[i] : -Vector3.UnitZ;

    public Color32 Color32(int i)
    {
        // The namespace is spelled out because the plain name would find this method instead of
        // the type.
        if (call is not null) return i < call.Colors.Count ? call.Colors[i] : Kiln.Color32.White;
        return i < colors.Length ? colors[i] : Kiln.Color32.White;
    }

    public Color Color(int i)
    {
        // Stored bytes pass through the implicit conversion to Color, so 255 becomes 1.
        if (call is not null) return i < call.Colors.Count ? call.Colors[i] : Kiln.Color.White;
        return i < colors.Length ? colors[i] : Kiln.Color.White;
    }
}
