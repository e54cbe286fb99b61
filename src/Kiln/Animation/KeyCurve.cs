using System.Numerics;

namespace Kiln;

/// <summary>Keyframe sampling shared by clip tracks and model channels: times in order, values as xyzw.</summary>
internal static class KeyCurve
{
    /// <summary>
    /// The value at <paramref name="time"/>: the first or last key outside the keys, held (stepped)
    /// or blended between them (rotations along the arc). The search starts at
    /// <paramref name="cursor"/>, the key found last time, so playing forward costs a step per key.
    /// </summary>
    public static Vector4 Sample(float[] times, Vector4[] values, bool step, bool rotation, float time, ref int cursor)
    {
        int last = times.Length - 1;
        if (last < 0) return rotation ? new Vector4(0, 0, 0, 1) : Vector4.Zero;
        if (time <= times[0]) { cursor = 0; return values[0]; }
        if (time >= times[last]) { cursor = last; return values[last]; }
        int k = (uint)cursor < (uint)last ? cursor : 0;
        if (times[k] > time) k = 0;
        if (times[k + 1] <= time)
        {
            // A step forward covers normal play; a jump searches.
            if (k + 2 <= last && times[k + 2] > time) k++;
            else
            {
                int i = Array.BinarySearch(times, time);
                k = i >= 0 ? i : ~i - 1;
                while (k < last && times[k + 1] <= time) k++;
            }
        }
        cursor = k;
        Vector4 a = values[k];
        if (step) return a;
        Vector4 b = values[k + 1];
        float t = (time - times[k]) / (times[k + 1] - times[k]);
        return rotation ? Slerp(a, b, t) : Vector4.Lerp(a, b, t);
    }

    public static Vector4 Slerp(Vector4 a, Vector4 b, float t)
    {
        Quaternion q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
