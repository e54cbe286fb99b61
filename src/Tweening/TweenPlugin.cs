namespace Tweening;

/// <summary>
/// The arithmetic a <see cref="Tweener{T}"/> needs for one value type. Plugins are stateless and
/// shared; a new tweenable type (a colour, a size) is one more subclass.
/// </summary>
public abstract class TweenPlugin<T>
{
    /// <summary>The value at eased fraction <paramref name="t"/> from <paramref name="from"/> to <paramref name="to"/> (t may leave 0..1 for back and elastic eases).</summary>
    public abstract T Lerp(in T from, in T to, float t);

    /// <summary><paramref name="value"/> moved on by <paramref name="delta"/>.</summary>
    public abstract T Add(in T value, in T delta);

    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    public abstract T Subtract(in T to, in T from);

    /// <summary>The change <paramref name="delta"/> applied <paramref name="times"/> times.</summary>
    public abstract T Scale(in T delta, float times);
}
