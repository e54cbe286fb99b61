using Kiln;

namespace Widgets;

/// <summary>
/// A toolkit tween of one value: blends <see cref="from"/> towards <see cref="to"/> and writes the
/// result to <see cref="value"/>, which each tween maps onto its object.
/// </summary>
public abstract class ValueTweener<TValue> : Tweener where TValue : struct
{
    public TValue from;
    public TValue to;

    /// <summary>The tweened value as the object holds it now.</summary>
    public abstract TValue value { get; set; }

    /// <summary>The value at factor <paramref name="f"/> between <paramref name="a"/> and <paramref name="b"/>.</summary>
    protected abstract TValue Blend(TValue a, TValue b, float f);

    protected sealed override void OnUpdate(float f, bool isFinished) => value = Blend(from, to, f);

    /// <summary>Points a freshly begun tween from the object's current value to <paramref name="target"/>.</summary>
    protected static T StartTowards<T>(T t, TValue target) where T : ValueTweener<TValue>
    {
        t.from = t.value;
        t.to = target;
        // A zero duration has already ended: the target is applied at once.
        if (t.duration <= 0) t.value = target;
        return t;
    }
}
