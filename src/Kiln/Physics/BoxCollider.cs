/*
 * Answers two queries on an oriented box: its farthest point along a world direction, and where a
 * ray enters it. Both carry the question into local space, where the box is axis-aligned, and
 * bring the answer back to world space. Neither keeps any state between calls.
 */
using System.Numerics;

namespace Kiln.Physics;

/// <summary>A box in the object's local space, turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal override Vector3 Support(Vector3 direction)
    {
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vector3 d = ToLocalDirection(m, direction);
        Vector3 half = Size * 0.5f;
        // Each sign picks a face, zero counting as positive: d = (1, -2, 0) with Size one gives
        // (0.5, -0.5, 0.5).
        var corner = new Vector3(d.X >= 0 ? half.X : -half.X, d.Y >= 0 ? half.Y : -half.Y, d.Z >= 0 ? half.Z : -half.Z);
        return Vector3.Transform(Center + corner, m);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // An affine map keeps the ray parameter, so the local slab test measures world distance.
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        Vector3 o = Vector3.Transform(origin, toLocal) - Center;
        Vector3 d = Vector3.TransformNormal(direction, toLocal);
        Vector3 half = Vector3.Abs(Size) * 0.5f;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = half[axis];
            // A ray parallel to this slab has no crossing to divide for: it either misses outright
            // or leaves the interval unchanged.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            // With oa = -3, da = 1 and h = 0.5 the slab spans 2.5 to 3.5.
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; enterAxis = axis; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        // A start inside the box has a negative entry and counts as a miss.
        if (enterAxis < 0 || enter < 0 || enter > maxDistance) return false;
        distance = enter;
        Vector3 local = Vector3.Zero;
        local[enterAxis] = d[enterAxis] > 0 ? -1 : 1;
        normal = NormalToWorld(toLocal, local);
        return true;
    }
}
