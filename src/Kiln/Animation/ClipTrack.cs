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
    public Vector4 Sample(float time, ref int cursor) =>
        KeyCurve.Sample(Times, Values, Step, Target == TrackTarget.Rotation, time, ref cursor);
}
