/*
 * Implements the GJK test: two convex shapes share a point exactly when the set of differences a -
 * b contains the origin. Test seeds a simplex with one support point, then keeps adding the
 * farthest point along the search direction until that point fails to pass the origin or Refine
 * reports a hit. Refine hands over to Line, Triangle or Tetrahedron by point count. These share
 * the simplex, its count and the direction by reference and edit them in place.
 */
using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// Whether two convex shapes share a point, by searching their difference for the origin
/// with a growing simplex (at most a tetrahedron), using only each shape's support point.
/// </summary>
internal static class Overlap
{
    const int MaxIterations = 64;
    /// <summary>
    /// Mostly compared with squared lengths, where it stands for a length of 1e-6.
    /// </summary>
    const float Epsilon = 1e-12f;

    public static bool Test(Collider a, Collider b)
    {
        Vector3 d = a.WorldCenter - b.WorldCenter;
        // Coincident centres give no direction to start from, and any axis will do.
        if (d.LengthSquared() < Epsilon) d = Vector3.UnitX;
        // Four slots suffice: whenever Refine returns false it has cut the simplex to at most
        // three points, leaving room for one more.
        Span<Vector3> s = stackalloc Vector3[4];
        s[0] = Support(a, b, d);
        int n = 1;
        d = -s[0];
        for (int i = 0; i < MaxIterations; i++)
        {
            if (d.LengthSquared() < Epsilon) return true;
            Vector3 p = Support(a, b, d);
            // If even the farthest point along d falls short of the origin, the shapes are apart.
            // Unit spheres at x = 0 and x = 3 give a first point of -5, so d is +5; the next point
            // is 1 - 2 = -1, the dot product is -5, and the answer is false.
            if (Vector3.Dot(p, d) < 0) return false;
            for (int k = n; k > 0; k--) s[k] = s[k - 1];
            s[0] = p;
            n++;
            if (Refine(s, ref n, ref d)) return true;
        }
        // No separating direction found: shapes this close count as touching.
        return true;
    }

    static Vector3 Support(Collider a, Collider b, Vector3 d) => a.Support(d) - b.Support(-d);

    // The simplex is kept newest first. Answers true when it encloses the origin; otherwise keeps
    // the feature nearest the origin and points the search direction at it.
    static bool Refine(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        switch (n)
        {
            case 2: return Line(s, ref n, ref d);
            case 3: return Triangle(s, ref n, ref d);
            default: return Tetrahedron(s, ref n, ref d);
        }
    }

    static bool Line(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[0], b = s[1], ab = b - a, ao = -a;
        if (Vector3.Dot(ab, ao) > 0)
        {
            n = 2;
            // This double cross product is perpendicular to the edge and points to the origin's
            // side: ab = (2,0,0) and ao = (1,1,0) give (0,4,0).
            d = Vector3.Cross(Vector3.Cross(ab, ao), ab);
            // The origin lies on the segment.
            return d.LengthSquared() < Epsilon;
        }
        n = 1;
        d = ao;
        return false;
    }

    static bool Triangle(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[0], b = s[1], c = s[2];
        Vector3 ab = b - a, ac = c - a, ao = -a;
        Vector3 abc = Vector3.Cross(ab, ac);
        // Points in a line have no usable normal, so only the newest edge is kept.
        if (abc.LengthSquared() < Epsilon)
        {
            n = 2;
            return Line(s, ref n, ref d);
        }
        // abc x ac lies in the triangle's plane and points outward across edge ac; the test on ab
        // below mirrors it.
        if (Vector3.Dot(Vector3.Cross(abc, ac), ao) > 0)
        {
            if (Vector3.Dot(ac, ao) > 0)
            {
                s[1] = c;
                n = 2;
                d = Vector3.Cross(Vector3.Cross(ac, ao), ac);
                return d.LengthSquared() < Epsilon;
            }
            n = 2;
            return Line(s, ref n, ref d);
        }
        if (Vector3.Dot(Vector3.Cross(ab, abc), ao) > 0)
        {
            n = 2;
            return Line(s, ref n, ref d);
        }
        float side = Vector3.Dot(abc, ao);
        if (MathF.Abs(side) < Epsilon) return true;
        if (side > 0)
        {
            d = abc;
        }
        else
        {
            // Swapping b and c flips the winding, so the stored triangle's normal faces the
            // origin. Tetrahedron relies on that to get outward face normals.
            s[1] = c;
            s[2] = b;
            d = -abc;
        }
        n = 3;
        return false;
    }

    static bool Tetrahedron(Span<Vector3> s, ref int n, ref Vector3 d)
    {
        Vector3 a = s[0], b = s[1], c = s[2], e = s[3];
        Vector3 ab = b - a, ac = c - a, ae = e - a, ao = -a;
        Vector3 abc = Vector3.Cross(ab, ac);
        Vector3 ace = Vector3.Cross(ac, ae);
        Vector3 aeb = Vector3.Cross(ae, ab);
        // A positive dot product puts the origin outside that face, which then becomes the new
        // triangle in an order that keeps its winding. The face opposite a needs no test, because
        // a was found by searching from it towards the origin.
        if (Vector3.Dot(abc, ao) > 0)
        {
            n = 3;
            return Triangle(s, ref n, ref d);
        }
        if (Vector3.Dot(ace, ao) > 0)
        {
            s[1] = c;
            s[2] = e;
            n = 3;
            return Triangle(s, ref n, ref d);
        }
        if (Vector3.Dot(aeb, ao) > 0)
        {
            s[1] = e;
            s[2] = b;
            n = 3;
            return Triangle(s, ref n, ref d);
        }
        return true;
    }
}
