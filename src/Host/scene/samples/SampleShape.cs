using System.Numerics;
using Kiln;

namespace Kel;

/// <summary>The shapes <see cref="SampleShape"/> builds.</summary>
public enum SampleShapeKind
{
    /// <summary>A flat grid on x and z, <see cref="SampleShape.size"/> x by z, with <see cref="SampleShape.segments"/> cells a side.</summary>
    Plane,
    /// <summary>A box of <see cref="SampleShape.size"/> around the object.</summary>
    Box,
    /// <summary>Three crossed upright quads of width x and height y standing on the object: a tuft of grass.</summary>
    Tuft,
    /// <summary>A sphere of radius x seen from inside, v running from its bottom (0) to its top (1): a sky.</summary>
    Dome,
    /// <summary>An upright half-disc of width x and height y facing -z: a far hill.</summary>
    Hill,
}

/// <summary>
/// Gives the mesh filter on its object a simple shape built in code, for sample scenes made
/// without a modelling tool. The shape is built when the component wakes.
/// </summary>
public sealed class SampleShape : Component
{
    public SampleShapeKind shape = SampleShapeKind.Plane;
    public Vector3 size = Vector3.One;
    public int segments = 1;

    protected override void Awake()
    {
        MeshFilter filter = SceneObject.GetOrAddComponent<MeshFilter>();
        filter.SharedMesh = Build(shape, size, Math.Max(1, segments));
    }

    /// <summary>The mesh of a shape.</summary>
    public static Mesh Build(SampleShapeKind shape, Vector3 size, int segments)
    {
        var v = new List<Vector3>();
        var uv = new List<Vector2>();
        var n = new List<Vector3>();
        var t = new List<int>();
        switch (shape)
        {
            case SampleShapeKind.Plane: Grid(v, uv, n, t, size, segments); break;
            case SampleShapeKind.Box: Box(v, uv, n, t, size); break;
            case SampleShapeKind.Tuft: Tuft(v, uv, n, t, size); break;
            case SampleShapeKind.Dome: Dome(v, uv, n, t, size.X, Math.Max(8, segments)); break;
            case SampleShapeKind.Hill: Hill(v, uv, n, t, size, Math.Max(8, segments)); break;
        }
        var mesh = new Mesh { Name = shape.ToString(), Vertices = [.. v], Uv = [.. uv], Normals = [.. n], Triangles = [.. t] };
        mesh.RecalculateBounds();
        return mesh;
    }

    static void Quad(List<Vector3> v, List<Vector2> uv, List<Vector3> n, List<int> t, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i = v.Count;
        v.AddRange([a, b, c, d]);
        uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        n.AddRange([normal, normal, normal, normal]);
        t.AddRange([i, i + 1, i + 2, i + 2, i + 3, i]);
    }

    static void Grid(List<Vector3> v, List<Vector2> uv, List<Vector3> n, List<int> t, Vector3 size, int segments)
    {
        int row = segments + 1;
        for (int z = 0; z <= segments; z++)
            for (int x = 0; x <= segments; x++)
            {
                float u = x / (float)segments, w = z / (float)segments;
                v.Add(new Vector3((u - 0.5f) * size.X, 0, (w - 0.5f) * size.Z));
                uv.Add(new Vector2(u, w));
                n.Add(Vector3.UnitY);
            }
        for (int z = 0; z < segments; z++)
            for (int x = 0; x < segments; x++)
            {
                int i = z * row + x;
                t.AddRange([i, i + row, i + row + 1, i + row + 1, i + 1, i]);
            }
    }

    static void Box(List<Vector3> v, List<Vector2> uv, List<Vector3> n, List<int> t, Vector3 size)
    {
        Vector3 h = size / 2;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        Quad(v, uv, n, t, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
        Quad(v, uv, n, t, P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ);
        Quad(v, uv, n, t, P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX);
        Quad(v, uv, n, t, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        Quad(v, uv, n, t, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        Quad(v, uv, n, t, P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY);
    }

    static void Tuft(List<Vector3> v, List<Vector2> uv, List<Vector3> n, List<int> t, Vector3 size)
    {
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.PI / 3;
            var across = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (size.X / 2);
            var up = new Vector3(0, size.Y, 0);
            var normal = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            Quad(v, uv, n, t, -across, -across + up, across + up, across, normal);
        }
    }

    static void Dome(List<Vector3> v, List<Vector2> uv, List<Vector3> n, List<int> t, float radius, int segments)
    {
        int rings = segments / 2;
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float az = 2 * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(polar) * MathF.Cos(az), -MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(az));
                v.Add(p * radius);
                uv.Add(new Vector2(s / (float)segments, r / (float)rings));
                n.Add(-p);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i = r * row + s;
                t.AddRange([i, i + 1, i + row + 1, i + row + 1, i + row, i]);
            }
    }

    static void Hill(List<Vector3> v, List<Vector2> uv, List<Vector3> n, List<int> t, Vector3 size, int segments)
    {
        v.Add(Vector3.Zero);
        uv.Add(new Vector2(0.5f, 0));
        n.Add(-Vector3.UnitZ);
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.PI * s / segments;
            v.Add(new Vector3(-MathF.Cos(a) * size.X / 2, MathF.Sin(a) * size.Y, 0));
            uv.Add(new Vector2(s / (float)segments, MathF.Sin(a)));
            n.Add(-Vector3.UnitZ);
        }
        for (int s = 1; s <= segments; s++) t.AddRange([0, s, s + 1]);
    }
}
