/*
 * Answers ray and overlap queries for a mesh from cached copies of its vertices and triangles.
 * Every query calls Refresh first, which reads the arrays again only when the mesh's version
 * differs from the cached one. Support and WorldCenter use the vertices alone, while RaycastShape
 * moves the ray into local space and tests triangle by triangle. Without vertices, the first two
 * fall back to the object's position and no ray hits.
 */
using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// The triangles of a mesh. Rays hit the triangles from either side; overlaps use the hull of
/// the vertices, which is exact for convex meshes.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    int cachedVersion = -1;
    Vector3[] vertices = [];
    int[] triangles = [];

    public Mesh? SharedMesh
    {
        get => mesh;
        // Resetting the version forces the next Refresh to read the new mesh, even when its
        // Version happens to equal the old one's.
        set { mesh = value; cachedVersion = -1; }
    }

    // The mesh copies its arrays on read; read them again only when the mesh changed.
    void Refresh()
    {
        if (mesh is null) { vertices = []; triangles = []; return; }
        if (mesh.Version == cachedVersion) return;
        vertices = mesh.Vertices;
        triangles = mesh.Triangles;
        cachedVersion = mesh.Version;
    }

    internal override Vector3 WorldCenter
    {
        get
        {
            Refresh();
            if (vertices.Length == 0) return Transform.Position;
            Vector3 sum = Vector3.Zero;
            foreach (Vector3 v in vertices) sum += v;
            return Transform.TransformPoint(sum / vertices.Length);
        }
    }

    internal override Vector3 Support(Vector3 direction)
    {
        Refresh();
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        if (vertices.Length == 0) return Transform.Position;
        // Converting the direction once lets the loop compare untransformed vertices; only the
        // winner is taken to world space.
        Vector3 d = ToLocalDirection(m, direction);
        Vector3 best = vertices[0];
        float bestDot = Vector3.Dot(best, d);
        for (int i = 1; i < vertices.Length; i++)
        {
            float dot = Vector3.Dot(vertices[i], d);
            if (dot > bestDot) { bestDot = dot; best = vertices[i]; }
        }
        return Vector3.Transform(best, m);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        Refresh();
        distance = 0;
        normal = default;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        Vector3 o = Vector3.Transform(origin, toLocal);
        // The local direction is deliberately left unnormalised, so t stays in units of the world
        // direction and compares directly with maxDistance. On an object scaled by 2, a unit
        // direction becomes 0.5 long, and a triangle 3 local units away gives t = 6.
        Vector3 d = Vector3.TransformNormal(direction, toLocal);
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int i0 = triangles[i], i1 = triangles[i + 1], i2 = triangles[i + 2];
            // The cast turns a negative index into a huge one, so one comparison rejects both ends
            // of the range.
            if ((uint)i0 >= vertices.Length || (uint)i1 >= vertices.Length || (uint)i2 >= vertices.Length) continue;
            Vector3 v0 = vertices[i0], e1 = vertices[i1] - v0, e2 = vertices[i2] - v0;
            Vector3 p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs parallel to the triangle or the triangle
            // has no area. Taking the absolute value keeps hits from both sides.
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1 / det;
            Vector3 s = o - v0;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            Vector3 q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0 || u + v > 1) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t < 0 || t >= best) continue;
            best = t;
            bestNormal = Vector3.Cross(e1, e2);
        }
        if (!float.IsFinite(best) || best > maxDistance) return false;
        distance = best;
        Vector3 n = NormalToWorld(toLocal, bestNormal);
        // Face the side the ray came from, whichever way the triangle is wound.
        normal = Vector3.Dot(n, direction) > 0 ? -n : n;
        return true;
    }
}
