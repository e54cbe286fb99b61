/*
 * Answers ray and overlap queries for a sphere in closed form, from a world centre and a world
 * radius that are recomputed on each use. RaycastShape lets RaySphere solve for the entry point,
 * then adds the normal and the distance limit.
 */
using System.Numerics;

namespace Kiln.Physics;

/// <summary>A sphere; a scaled object scales it by its largest axis, so it stays a sphere.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal float WorldRadius
    {
        get
        {
            Vector3 s = Vector3.Abs(Transform.LossyScale);
            // Absolute values keep the radius non-negative under mirrored scales: radius 0.5 with
            // scale (1, -3, 2) gives 1.5.
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal override Vector3 Support(Vector3 direction) =>
        WorldCenter + SafeNormalize(direction) * WorldRadius;

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        Vector3 c = WorldCenter;
        bool hit = RaySphere(origin, direction, c, WorldRadius, out distance);
        normal = hit ? SafeNormalize(origin + direction * distance - c) : default;
        return hit && distance <= maxDistance;
    }

    /// <summary>Entry distance along a unit direction; false when the origin is inside or the sphere is missed.</summary>
    internal static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        distance = 0;
        Vector3 m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0) return false;
        float b = Vector3.Dot(m, direction);
        // The origin is outside by now, so a positive b means the ray is heading away from the
        // sphere.
        if (b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        // The smaller root is the entry point. From (0,0,-5) along +Z to a unit sphere at the
        // origin, c = 24, b = -5 and disc = 1, so the distance is 4.
        distance = -b - MathF.Sqrt(disc);
        return true;
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        // A near-zero vector yields a fixed unit vector instead of NaN, so Support still returns a
        // surface point.
        return length > 1e-12f ? v / length : Vector3.UnitY;
    }
}
