namespace Tweening;

/// <summary>
/// Settings of a tween, chained: each returns the tween with its own type. Timing settings (loops,
/// delay) take effect only before the tween starts; settings of a dead tween are ignored.
/// </summary>
public static class TweenSettings
{
    /// <summary>Sets the object the tween is found, killed and completed by; a destroyed engine object as target ends the tween.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        if (t.active) t.Target = target;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1: forever) of <paramref name="loopType"/>.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!t.active || !t.CheckNotStarted("SetLoops") || !CheckNotNested(t, "SetLoops")) return t;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        if (t.duration <= 0 && t.loops < 0) t.loops = 1; // an endless loop of no length would never let a frame end
        t.loopType = loopType;
        return t;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first loop (not before later loops).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (!t.active || !t.CheckNotStarted("SetDelay") || !CheckNotNested(t, "SetDelay")) return t;
        t.delay = Math.Max(0f, seconds);
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (!t.active) return t;
        t.ease = ease == Ease.Unset ? t.Manager.DefaultEase : ease;
        t.easeCurve = null;
        t.easeFunction = null;
        return t;
    }

    /// <summary>An ease with its overshoot (back) or amplitude (elastic), and for elastic its period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude, float period = 0f) where T : Tween
    {
        t.SetEase(ease);
        if (t.active)
        {
            t.easeOvershoot = overshootOrAmplitude;
            t.easePeriod = period;
        }
        return t;
    }

    /// <summary>Eases along <paramref name="curve"/>, read from its first key's time to its last's.</summary>
    public static T SetEase<T>(this T t, EaseCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (!t.active) return t;
        t.easeCurve = curve;
        t.easeFunction = null;
        return t;
    }

    public static T SetEase<T>(this T t, EaseFunction ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(ease);
        if (!t.active) return t;
        t.easeFunction = ease;
        t.easeCurve = null;
        return t;
    }

    /// <summary>With <paramref name="autoKill"/> off the tween stays alive at its end (for replaying); on, it is killed when it finishes.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        if (t.active) t.autoKill = autoKill;
        return t;
    }

    /// <summary>With <paramref name="isIndependentUpdate"/> the tween runs on unscaled time, so a time scale of 0 does not stop it.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        if (t.active) t.isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    /// <summary>Chooses when in the frame the tween runs and whether it runs on unscaled time.</summary>
    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween
    {
        if (!t.active) return t;
        t.Manager.ChangeUpdateType(t, updateType);
        t.isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    /// <summary>The tween's own speed factor (not applied inside a sequence).</summary>
    public static T SetTimeScale<T>(this T t, float timeScale) where T : Tween
    {
        if (t.active) t.timeScale = Math.Max(0f, timeScale);
        return t;
    }

    /// <summary>Runs when the tween first starts, after its delay.</summary>
    public static T OnStart<T>(this T t, TweenCallback? callback) where T : Tween
    {
        if (t.active) t.onStart = callback;
        return t;
    }

    /// <summary>Runs every time the tween's value is updated.</summary>
    public static T OnUpdate<T>(this T t, TweenCallback? callback) where T : Tween
    {
        if (t.active) t.onUpdate = callback;
        return t;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, TweenCallback? callback) where T : Tween
    {
        if (t.active) t.onStepComplete = callback;
        return t;
    }

    /// <summary>Runs when the last loop ends (also on <see cref="Tween.Complete"/>).</summary>
    public static T OnComplete<T>(this T t, TweenCallback? callback) where T : Tween
    {
        if (t.active) t.onComplete = callback;
        return t;
    }

    /// <summary>Runs when the tween is back at its start: played backwards there or rewound.</summary>
    public static T OnRewind<T>(this T t, TweenCallback? callback) where T : Tween
    {
        if (t.active) t.onRewind = callback;
        return t;
    }

    /// <summary>Runs when the tween is killed (not when every tween is cleared).</summary>
    public static T OnKill<T>(this T t, TweenCallback? callback) where T : Tween
    {
        if (t.active) t.onKill = callback;
        return t;
    }

    /// <summary>Gives the tween every setting made on <paramref name="parameters"/>.</summary>
    public static T SetParameters<T>(this T t, TweenParameters? parameters) where T : Tween
    {
        if (t.active && parameters is not null) parameters.ApplyTo(t);
        return t;
    }

    // The sequence placed the tween by its length when it was added; a new length would break that timeline.
    static bool CheckNotNested(Tween t, string what)
    {
        if (!t.IsNested) return true;
        Kiln.Log.Warning($"Tween: {what} ignored, the tween is inside a sequence.");
        return false;
    }
}
