/*
 * Treats a capsule as a world-space segment with a radius, which WorldShape derives from the
 * transform for each support or ray query. The support point is one segment end pushed out by the
 * radius. The raycast first rules out starts inside the shape, then takes the nearest entry among
 * the cylinder side and the two end spheres.
 */
using System.Numerics;

namespace Kiln.Physics;

/// <summary>The local axis a capsule stands along.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>A segment swept by a sphere: <see cref="Height"/> is end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public CapsuleAxis Direction { get; set; } = CapsuleAxis.Y;

    internal override Vector3 WorldCenter => Transform.TransformPoint(Center);

    // The segment's ends and the radius in world space; the radius scales by the larger of the two cross axes.
    internal (Vector3 A, Vector3 B, float Radius) WorldShape()
    {
        Vector3 s = Vector3.Abs(Transform.LossyScale);
        int axis = (int)Direction;
        float cross = MathF.Max(s[(axis + 1) % 3], s[(axis + 2) % 3]);
        float radius = MathF.Abs(Radius) * cross;
        float along = s[axis];
        // The caps keep their radius however the axis is scaled: the half segment is what is left.
        float halfSegment = along > 0 ? MathF.Max(MathF.Abs(Height) * along * 0.5f - radius, 0) / along : 0;
        // The half segment is in local units because TransformPoint applies the scale again.
        // Height 2, Radius 0.5 and a scale of 3 along the axis only give (3 - 0.5) / 3, about
        // 0.83, or 2.5 in world space. A height below the diameter leaves 0, a sphere.
        Vector3 offset = Vector3.Zero;
        offset[axis] = halfSegment;
        return (Transform.TransformPoint(Center - offset), Transform.TransformPoint(Center + offset), radius);
    }

    internal override Vector3 Support(Vector3 direction)
    {
        var (a, b, r) = WorldShape();
        Vector3 end = Vector3.Dot(b - a, direction) >= 0 ? b : a;
        return end + SphereCollider.SafeNormalize(direction) * r;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        var (a, b, r) = WorldShape();
        distance = 0;
        normal = default;
        Vector3 axis = b - a;
        float length = axis.Length();
        // A start inside or on the surface is a miss, so the roots below only need to find entries
        // from outside.
        if (DistanceToSegmentSquared(origin, a, b) <= r * r) return false;
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        if (length > 1e-9f)
        {
            Vector3 u = axis / length;
            Vector3 m = origin - a;
            // Removing the parts along the axis reduces the side test to a ray against a circle of
            // radius r.
            Vector3 dPerp = direction - Vector3.Dot(direction, u) * u;
            Vector3 mPerp = m - Vector3.Dot(m, u) * u;
            float qa = Vector3.Dot(dPerp, dPerp);
            float qb = Vector3.Dot(mPerp, dPerp);
            float qc = Vector3.Dot(mPerp, mPerp) - r * r;
            float disc = qb * qb - qa * qc;
            // A qa near zero means the ray runs along the axis, where only the end spheres can be
            // hit.
            if (qa > 1e-12f && disc >= 0)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                float s = Vector3.Dot(m + direction * t, u);
                // The quadratic describes an endless cylinder; s keeps only hits between the two
                // ends.
                if (t >= 0 && s >= 0 && s <= length)
                {
                    best = t;
                    Vector3 p = origin + direction * t;
                    bestNormal = SphereCollider.SafeNormalize(p - (a + u * s));
                }
            }
        }
        foreach (Vector3 end in (ReadOnlySpan<Vector3>)[a, b])
        {
            if (SphereCollider.RaySphere(origin, direction, end, r, out float t) && t < best)
            {
                best = t;
                bestNormal = SphereCollider.SafeNormalize(origin + direction * t - end);
            }
        }
        if (!float.IsFinite(best) || best > maxDistance) return false;
        distance = best;
        normal = bestNormal;
        return true;
    }

    static float DistanceToSegmentSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment, and a zero-length segment falls back to
        // a.
        float t = lengthSquared > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0, 1) : 0;
        return Vector3.DistanceSquared(p, a + ab * t);
    }
}
