namespace Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/>, read through a getter and written through
/// a setter, with the arithmetic of a <see cref="TweenPlugin{T}"/>. The start value is read when the
/// tween starts (after its delay) unless <see cref="From(T, bool)"/> or <see cref="ChangeStartValue"/> gave one.
/// </summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly TweenPlugin<T> plugin;
    T startValue = default!;
    T endValue;
    T change = default!;
    bool hasStartValue;
    bool relative;

    internal Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration, TweenPlugin<T> plugin)
        : base(manager)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.plugin = plugin ?? throw new ArgumentNullException(nameof(plugin));
        this.endValue = endValue;
        this.duration = Math.Max(0f, duration);
    }

    /// <summary>The value the tween starts from (meaningful once started or once given).</summary>
    public T StartValue => startValue;

    /// <summary>The value the first loop ends at.</summary>
    public T EndValue => endValue;

    public TweenPlugin<T> Plugin => plugin;

    /// <summary>Swaps the ends: the tween plays from its end value back to the value now, and shows the new start at once.</summary>
    public Tweener<T> From()
    {
        if (!active || !CheckNotStarted("From")) return this;
        T now = getter();
        T from = relative ? plugin.Add(now, endValue) : endValue;
        relative = false;
        endValue = now;
        return SetStart(from, show: true);
    }

    /// <summary>Plays from <paramref name="value"/> to the end value; with <paramref name="setImmediately"/> the value is shown at once, before any delay.</summary>
    public Tweener<T> From(T value, bool setImmediately = true)
    {
        if (!active || !CheckNotStarted("From")) return this;
        return SetStart(value, setImmediately);
    }

    /// <summary>Sets the start value without showing it; a started tween continues from its place with the new start.</summary>
    public Tweener<T> ChangeStartValue(T value)
    {
        if (!active) return this;
        startValue = value;
        hasStartValue = true;
        if (started) Recalculate();
        return this;
    }

    /// <summary>Sets the end value; with <paramref name="snapStartValue"/> the current value becomes the start.</summary>
    public Tweener<T> ChangeEndValue(T value, bool snapStartValue = false)
    {
        if (!active) return this;
        endValue = value;
        if (snapStartValue)
        {
            startValue = getter();
            hasStartValue = true;
        }
        if (started) Recalculate();
        return this;
    }

    /// <summary>Sets both ends.</summary>
    public Tweener<T> ChangeValues(T start, T end)
    {
        if (!active) return this;
        startValue = start;
        endValue = end;
        hasStartValue = true;
        if (started) Recalculate();
        return this;
    }

    /// <summary>With <paramref name="isRelative"/> the end value is read as a change added to the start value.</summary>
    public Tweener<T> SetRelative(bool isRelative = true)
    {
        if (active && CheckNotStarted("SetRelative")) relative = isRelative;
        return this;
    }

    Tweener<T> SetStart(T value, bool show)
    {
        startValue = value;
        hasStartValue = true;
        if (show) setter(value);
        return this;
    }

    private protected override void Startup()
    {
        if (!hasStartValue)
        {
            startValue = getter();
            hasStartValue = true;
        }
        if (relative)
        {
            endValue = plugin.Add(startValue, endValue);
            relative = false;
        }
        change = plugin.Subtract(endValue, startValue);
    }

    void Recalculate() => change = plugin.Subtract(endValue, startValue);

    private protected override void Apply(double from, double to, bool fire)
    {
        (int loop, float eased) = EasedAt(to);
        T value = plugin.Lerp(startValue, endValue, eased);
        if (loopType == LoopType.Incremental && loop > 0)
            value = plugin.Add(value, plugin.Scale(change, loop));
        setter(value);
    }
}
