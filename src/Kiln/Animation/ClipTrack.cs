using System.Numerics;

namespace Kiln;

/// <summary>What a track drives on the object at its path.</summary>
public enum TrackTarget
{
    /// <summary>The local position (x, y, z).</summary>
    Position,

    /// <summary>The local rotation as a quaternion (x, y, z, w).</summary>
    Rotation,

    /// <summary>The local scale (x, y, z).</summary>
    Scale,

    /// <summary>A named number of a component that takes animated values (x).</summary>
    Property,
}

/// <summary>
/// Keys of one animated value: the object at <see cref="Path"/> below the animated object ("" is the
/// object itself, "Hips/Spine" a descendant by names), what is driven, and times with their values.
/// </summary>
public sealed class ClipTrack
{
    /// <summary>Throws on keys that cannot be played: counts that differ, times that are not finite or go back.</summary>
    public ClipTrack(string path, TrackTarget target, float[] times, Vector4[] values, string property = "", bool step = false)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length != values.Length) throw new ArgumentException($"{times.Length} times but {values.Length} values.");
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || times[i] < 0 || (i > 0 && times[i] < times[i - 1]))
                throw new ArgumentException($"Key {i}: times are finite, not below 0 and in order.");
        }
        if (target == TrackTarget.Property && string.IsNullOrEmpty(property))
            throw new ArgumentException("A property track names its property.");
        Path = path ?? "";
        Target = target;
        Property = target == TrackTarget.Property ? property : "";
        Times = times;
        Values = values;
        Step = step;
    }

    /// <summary>A track of one number (a property, or one key per value in <paramref name="values"/>).</summary>
    public static ClipTrack Number(string path, string property, float[] times, float[] values, bool step = false) =>
        new(path, TrackTarget.Property, times, [.. values.Select(v => new Vector4(v, 0, 0, 0))], property, step);

    public string Path { get; }

    public TrackTarget Target { get; }

    /// <summary>The property's name for <see cref="TrackTarget.Property"/>; empty otherwise.</summary>
    public string Property { get; }

    public float[] Times { get; }

    public Vector4[] Values { get; }

    /// <summary>Holds each key until the next instead of blending.</summary>
    public bool Step { get; }

    /// <summary>The time of the last key.</summary>
    public float End => Times.Length == 0 ? 0 : Times[^1];

    /// <summary>The value at <paramref name="time"/>: the first or last key outside the keys, blended between them.</summary>
    public Vector4 Sample(float time)
    {
        int cursor = 0;
        return Sample(time, ref cursor);
    }

    /// <summary>
    /// The value at <paramref name="time"/>, starting the key search at <paramref name="cursor"/>
    /// (the key found last time), which makes playing forward cost a step per key instead of a search.
    /// </summary>
    public Vector4 Sample(float time, ref int cursor)
    {
        float[] times = Times;
        int last = times.Length - 1;
        if (last < 0) return Target == TrackTarget.Rotation ? new Vector4(0, 0, 0, 1) : Vector4.Zero;
        if (time <= times[0]) { cursor = 0; return Values[0]; }
        if (time >= times[last]) { cursor = last; return Values[last]; }
        int k = (uint)cursor < (uint)last ? cursor : 0;
        if (times[k] > time) k = 0;
        if (times[k + 1] <= time)
        {
            // A few steps forward cover normal play; a jump searches.
            if (k + 2 <= last && times[k + 2] > time) k++;
            else
            {
                int i = Array.BinarySearch(times, time);
                k = i >= 0 ? i : ~i - 1;
                while (k < last && times[k + 1] <= time) k++;
            }
        }
        cursor = k;
        Vector4 a = Values[k];
        if (Step) return a;
        Vector4 b = Values[k + 1];
        float t = (time - times[k]) / (times[k + 1] - times[k]);
        return Target == TrackTarget.Rotation ? Slerp(a, b, t) : Vector4.Lerp(a, b, t);
    }

    internal static Vector4 Slerp(Vector4 a, Vector4 b, float t)
    {
        Quaternion q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
