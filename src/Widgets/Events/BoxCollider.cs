using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// A hit box for the event system: a box around <see cref="center"/> of <see cref="size"/> in its
/// object's local space. Objects receive pointer events only where they have an enabled one.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;

    public Vector3 size = new(100, 100, 0);

    /// <summary>
    /// Where a ray meets the box's face plane (local z = center.z), when that point lies inside
    /// the box's x/y extent; the distance along the ray is returned.
    /// </summary>
    public override bool Raycast(Ray ray, out float distance, out Vector3 worldPoint)
    {
        distance = 0;
        worldPoint = default;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        Vector3 o = Vector3.Transform(ray.Origin, toLocal);
        Vector3 d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float t = (center.Z - o.Z) / d.Z;
        if (t < 0) return false;
        Vector3 p = o + d * t;
        if (MathF.Abs(p.X - center.X) > size.X / 2 || MathF.Abs(p.Y - center.Y) > size.Y / 2) return false;
        worldPoint = Transform.TransformPoint(p);
        distance = Vector3.Distance(ray.Origin, worldPoint);
        return true;
    }
}
