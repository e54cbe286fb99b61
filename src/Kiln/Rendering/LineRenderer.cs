using System.Numerics;

namespace Kiln;

/// <summary>
/// Draws a line through its points as a strip of quads in the world's x/y plane (facing cameras that
/// look along +Z), its width and colour going from the start values to the end values along the
/// points. Points are in world space unless <see cref="UseWorldSpace"/> is off. Without a material
/// of its own it draws with the built-in particle shader (vertex colour over white).
/// </summary>
public sealed class LineRenderer : Renderer
{
    readonly Mesh mesh = new() { Name = "Line" };
    Vector3[] points = [];
    int count;
    bool dirty = true;

    /// <summary>Number of points; growing keeps the old ones and adds points at the origin.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            for (int i = count; i < value; i++) points[i] = Vector3.Zero;
            count = value;
            dirty = true;
        }
    }

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Whether the points are world positions (else positions in the object's space).</summary>
    public bool UseWorldSpace { get; set; } = true;

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : Vector3.Zero;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) return;
        points[index] = position;
        dirty = true;
    }

    /// <summary>Sets the first points from <paramref name="positions"/> (no more than <see cref="PositionCount"/>).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        int n = Math.Min(count, positions.Length);
        positions[..n].CopyTo(points);
        dirty = true;
    }

    public override Bounds Bounds => mesh.Bounds;

    protected internal override Mesh? DrawMesh => count >= 2 ? mesh : null;

    protected internal override Matrix4x4 DrawMatrix => UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    protected override void Awake()
    {
        if (SharedMaterial is null) SharedMaterial = new Material(ParticleShader.Get()) { Name = "Default-Line" };
    }

    protected internal override void PrepareDraw()
    {
        if (!dirty) return;
        dirty = false;
        mesh.Clear();
        if (count < 2) return;
        var vertices = new Vector3[count * 2];
        var uvs = new Vector2[count * 2];
        var colors = new Color32[count * 2];
        var triangles = new int[(count - 1) * 6];
        for (int i = 0; i < count; i++)
        {
            // The side direction at a point is across the average of the segments meeting there.
            Vector3 before = points[Math.Max(0, i - 1)], after = points[Math.Min(count - 1, i + 1)];
            Vector2 along = new(after.X - before.X, after.Y - before.Y);
            Vector2 side = along.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(-along.Y, along.X)) : Vector2.UnitY;
            float f = i / (float)(count - 1);
            float half = (StartWidth + (EndWidth - StartWidth) * f) / 2f;
            Vector3 offset = new(side.X * half, side.Y * half, 0f);
            vertices[i * 2] = points[i] + offset;
            vertices[i * 2 + 1] = points[i] - offset;
            uvs[i * 2] = new Vector2(f, 1f);
            uvs[i * 2 + 1] = new Vector2(f, 0f);
            Color32 c = Color.Lerp(StartColor, EndColor, f);
            colors[i * 2] = colors[i * 2 + 1] = c;
        }
        for (int i = 0; i + 1 < count; i++)
        {
            int v = i * 2, t = i * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2], triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 1, v + 1, v + 2, v + 3);
        }
        mesh.Vertices = vertices;
        mesh.Uv = uvs;
        mesh.Colors32 = colors;
        mesh.Triangles = triangles;
    }
}
