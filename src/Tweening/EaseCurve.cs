namespace Tweening;

/// <summary>One key of an <see cref="EaseCurve"/>: a time, a value and the slopes on either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An ease drawn as a curve of Hermite segments between keys. A tween maps its elapsed fraction
/// 0..1 onto the curve's span from the first key's time to the last's.
/// </summary>
public sealed class EaseCurve
{
    readonly CurveKey[] keys;

    /// <summary>A curve through <paramref name="keys"/>, sorted by time here; at least one key.</summary>
    public EaseCurve(params CurveKey[] keys)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        this.keys = [.. keys];
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The straight curve from (0, 0) to (1, 1).</summary>
    public static EaseCurve Linear() => new(new CurveKey(0, 0, 1, 1), new CurveKey(1, 1, 1, 1));

    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>The curve's value at <paramref name="time"/>; before the first or after the last key it holds that key's value.</summary>
    public float Evaluate(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        CurveKey last = keys[^1];
        if (time >= last.Time) return last.Value;
        int i = 1;
        while (keys[i].Time < time) i++;
        CurveKey a = keys[i - 1], b = keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * dt * a.OutTangent
            + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * dt * b.InTangent;
    }

    /// <summary>The value at fraction <paramref name="t"/> of the span between the first and the last key.</summary>
    public float EvaluateFraction(float t) => Evaluate(keys[0].Time + t * (keys[^1].Time - keys[0].Time));
}
