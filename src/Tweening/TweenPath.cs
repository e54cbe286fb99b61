using System.Numerics;

namespace Tweening;

/// <summary>
/// A curve through a list of points, read by distance along it so that a tween moves at an even
/// speed. Each segment is measured with <c>resolution</c> straight pieces.
/// </summary>
public sealed class TweenPath
{
    readonly Vector3[] points;
    readonly float[] lengths; // distance from the start at every sample
    readonly int resolution;

    /// <summary>A path through <paramref name="points"/> (at least one) drawn as <paramref name="type"/>.</summary>
    public TweenPath(IReadOnlyList<Vector3> points, PathType type, int resolution = 10)
    {
        if (points is null || points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        this.points = [.. points];
        Type = type;
        this.resolution = type == PathType.Linear ? 1 : Math.Max(1, resolution);
        int segments = Math.Max(1, this.points.Length - 1);
        lengths = new float[segments * this.resolution + 1];
        Vector3 last = this.points[0];
        for (int i = 1; i < lengths.Length; i++)
        {
            Vector3 p = AtParameter((float)i / (lengths.Length - 1));
            lengths[i] = lengths[i - 1] + Vector3.Distance(last, p);
            last = p;
        }
    }

    public PathType Type { get; }

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>The measured length of the whole path.</summary>
    public float Length => lengths[^1];

    /// <summary>The point at fraction <paramref name="t"/> (0..1) of the path's length; outside 0..1 the path is continued straight from its ends.</summary>
    public Vector3 Evaluate(float t)
    {
        if (points.Length == 1) return points[0];
        float total = lengths[^1];
        if (total <= 0f) return points[^1];
        if (t < 0f) return points[0] + (points[0] - AtParameter(1f / (lengths.Length - 1))) * (-t * total / Math.Max(lengths[1], 1e-6f));
        if (t > 1f)
        {
            int n = lengths.Length - 1;
            Vector3 dir = points[^1] - AtParameter((float)(n - 1) / n);
            return points[^1] + dir * ((t - 1f) * total / Math.Max(lengths[n] - lengths[n - 1], 1e-6f));
        }
        float d = t * total;
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float piece = lengths[hi] - lengths[lo];
        float f = piece > 0f ? (d - lengths[lo]) / piece : 0f;
        return AtParameter((lo + f) / (lengths.Length - 1));
    }

    /// <summary>The curve at parameter <paramref name="u"/> (0..1 spread evenly over the segments, not the length).</summary>
    Vector3 AtParameter(float u)
    {
        int segments = points.Length - 1;
        if (segments <= 0) return points[0];
        float s = Math.Clamp(u, 0f, 1f) * segments;
        int i = Math.Min((int)s, segments - 1);
        float f = s - i;
        Vector3 p1 = points[i], p2 = points[i + 1];
        if (Type == PathType.Linear) return Vector3.Lerp(p1, p2, f);
        // The ends are doubled so the curve starts and ends exactly on the first and last point.
        Vector3 p0 = i > 0 ? points[i - 1] : p1;
        Vector3 p3 = i + 2 < points.Length ? points[i + 2] : p2;
        return CatmullRom(p0, p1, p2, p3, f);
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
