using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// A hit area of any shape: the triangles of <see cref="sharedMesh"/> in its object's local
/// space, so that a ring of triangles catches touches on the ring and lets those in its hole through.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? cachedMesh;
    int cachedVersion = -1;
    Vector3[] vertices = [];
    int[] triangles = [];

    /// <summary>The mesh whose triangles are hit; nothing is hit without one.</summary>
    public Mesh? sharedMesh;

    public override bool Raycast(Ray ray, out float distance, out Vector3 worldPoint)
    {
        distance = 0;
        worldPoint = default;
        if (EngineObject.IsNull(sharedMesh)) return false;
        Refresh(sharedMesh);
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        Vector3 o = Vector3.Transform(ray.Origin, toLocal);
        Vector3 d = Vector3.TransformNormal(ray.Direction, toLocal);
        float best = float.MaxValue;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (Intersect(o, d, vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]], out float t) && t < best)
                best = t;
        }
        if (best == float.MaxValue) return false;
        worldPoint = Transform.TransformPoint(o + d * best);
        distance = Vector3.Distance(ray.Origin, worldPoint);
        return true;
    }

    // Copies the mesh only after it changed: the hit test runs on every pointer event.
    void Refresh(Mesh mesh)
    {
        if (ReferenceEquals(mesh, cachedMesh) && mesh.Version == cachedVersion) return;
        cachedMesh = mesh;
        cachedVersion = mesh.Version;
        vertices = mesh.Vertices;
        triangles = mesh.Triangles;
    }

    // Both faces count: a touch blocker must not depend on its winding.
    static bool Intersect(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
