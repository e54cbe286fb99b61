/*
 * Collects tween settings in chained calls and later writes them to a tween. Each setter stores
 * its value and returns the same instance; TweenSettings.SetParameters then calls ApplyTo, which
 * replays the stored values through the TweenSettings extensions. Limits and start checks
 * therefore act at that point, not while storing. Nothing links a tween back to the instance, so
 * later edits reach only later applications.
 */
namespace Tweening;

/// <summary>
/// A set of settings kept apart from any tween, to give many tweens the same settings in one call
/// (<see cref="TweenSettings.SetParameters"/>). Only what was set here is applied.
/// </summary>
public sealed class TweenParameters
{
    object? target;
    /// <summary>
    /// Separates "target set to null" from "target not set", which a null reference alone cannot
    /// do.
    /// </summary>
    bool hasTarget;
    int? loops;
    /// <summary>
    /// Read only when loops has a value.
    /// </summary>
    LoopType loopType;
    float? delay;
    Ease? ease;
    bool? autoKill;
    bool? independentUpdate;
    float? timeScale;
    TweenCallback? onStart, onUpdate, onStepComplete, onComplete, onKill;

    public TweenParameters SetTarget(object? target)
    {
        this.target = target;
        hasTarget = true;
        return this;
    }

    /// <summary>
    /// Stored unchecked; TweenSettings.SetLoops normalises on application, so 0 plays as 1 and -5
    /// becomes -1.
    /// </summary>
    public TweenParameters SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        this.loops = loops;
        this.loopType = loopType;
        return this;
    }

    public TweenParameters SetDelay(float seconds)
    {
        delay = seconds;
        return this;
    }

    /// <summary>
    /// Ease.Unset counts as a setting: applying it gives the tween its manager's default ease at
    /// that moment.
    /// </summary>
    public TweenParameters SetEase(Ease ease)
    {
        this.ease = ease;
        return this;
    }

    public TweenParameters SetAutoKill(bool autoKill = true)
    {
        this.autoKill = autoKill;
        return this;
    }

    /// <summary>With <paramref name="isIndependentUpdate"/> the tweens run on unscaled time.</summary>
    public TweenParameters SetUpdate(bool isIndependentUpdate)
    {
        independentUpdate = isIndependentUpdate;
        return this;
    }

    public TweenParameters SetTimeScale(float timeScale)
    {
        this.timeScale = timeScale;
        return this;
    }

    /// <summary>
    /// Null here means "not set", so applying leaves a callback the tween already has; the same
    /// holds for the other callbacks.
    /// </summary>
    public TweenParameters OnStart(TweenCallback? callback)
    {
        onStart = callback;
        return this;
    }

    public TweenParameters OnUpdate(TweenCallback? callback)
    {
        onUpdate = callback;
        return this;
    }

    public TweenParameters OnStepComplete(TweenCallback? callback)
    {
        onStepComplete = callback;
        return this;
    }

    public TweenParameters OnComplete(TweenCallback? callback)
    {
        onComplete = callback;
        return this;
    }

    public TweenParameters OnKill(TweenCallback? callback)
    {
        onKill = callback;
        return this;
    }

    /// <summary>Forgets every setting.</summary>
    public TweenParameters Clear()
    {
        target = null;
        hasTarget = false;
        loops = null;
        loopType = LoopType.Restart;
        delay = null;
        ease = null;
        autoKill = null;
        independentUpdate = null;
        timeScale = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        return this;
    }

    internal void ApplyTo(Tween t)
    {
        // Passes null on too, which removes the target a tween had.
        if (hasTarget) t.SetTarget(target);
        // Loops and delay are skipped for a tween that has started or sits in a sequence, while
        // the remaining settings still apply.
        if (loops is { } l) t.SetLoops(l, loopType);
        if (delay is { } d) t.SetDelay(d);
        if (ease is { } e) t.SetEase(e);
        if (autoKill is { } k) t.SetAutoKill(k);
        if (independentUpdate is { } u) t.SetUpdate(u);
        if (timeScale is { } s) t.SetTimeScale(s);
        if (onStart is not null) t.OnStart(onStart);
        if (onUpdate is not null) t.OnUpdate(onUpdate);
        if (onStepComplete is not null) t.OnStepComplete(onStepComplete);
        if (onComplete is not null) t.OnComplete(onComplete);
        if (onKill is not null) t.OnKill(onKill);
    }
}
