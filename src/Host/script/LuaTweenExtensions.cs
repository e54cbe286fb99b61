using Tweening;

namespace Kel;

/// <summary>
/// The tween library's settings and controls in a form the binding can call on a tween from a script
/// (<c>tw:SetDelay(0.5):SetEase(Tweening.Ease.OutQuad):OnComplete(done)</c>): the library's own are generic
/// over the tween type, which a script cannot name. Each returns the same tween so chains go on. The
/// binding finds an extension method by its name alone, so each name has one method, with optional
/// trailing parameters in place of overloads.
/// </summary>
public static class LuaTweenExtensions
{
    /// <summary>Sets the object that kills and completes by target reach this tween through.</summary>
    public static Tween SetTarget(this Tween t, object? target) => TweenSettings.SetTarget(t, target);

    /// <summary>Sets the number of loops (-1 for endless) and how each loop runs.</summary>
    public static Tween SetLoops(this Tween t, int loops, LoopType loopType = LoopType.Restart) => TweenSettings.SetLoops(t, loops, loopType);

    /// <summary>Sets the seconds to wait before the tween starts.</summary>
    public static Tween SetDelay(this Tween t, float seconds) => TweenSettings.SetDelay(t, seconds);

    /// <summary>Sets the ease, with the overshoot (back eases) or amplitude and period (elastic eases) when given.</summary>
    /// <remarks>NaN is the library's own "the ease's standard overshoot".</remarks>
    public static Tween SetEase(this Tween t, Ease ease, float overshootOrAmplitude = float.NaN, float period = 0f) =>
        TweenSettings.SetEase(t, ease, overshootOrAmplitude, period);

    /// <summary>Sets whether the tween is killed when it completes.</summary>
    public static Tween SetAutoKill(this Tween t, bool autoKill) => TweenSettings.SetAutoKill(t, autoKill);

    /// <summary>Sets whether the tween runs on unscaled time (it keeps its frame phase).</summary>
    public static Tween SetUpdate(this Tween t, bool isIndependentUpdate) => TweenSettings.SetUpdate(t, isIndependentUpdate);

    /// <summary>Sets the frame phase the tween runs in, and whether on unscaled time.</summary>
    public static Tween SetUpdateType(this Tween t, UpdateType updateType, bool isIndependentUpdate = false) =>
        TweenSettings.SetUpdate(t, updateType, isIndependentUpdate);

    /// <summary>Sets the tween's own time scale.</summary>
    public static Tween SetTimeScale(this Tween t, float timeScale) => TweenSettings.SetTimeScale(t, timeScale);

    /// <summary>Sets the callback run when the tween first starts.</summary>
    public static Tween OnStart(this Tween t, TweenCallback? callback) => TweenSettings.OnStart(t, callback);

    /// <summary>Sets the callback run on every update.</summary>
    public static Tween OnUpdate(this Tween t, TweenCallback? callback) => TweenSettings.OnUpdate(t, callback);

    /// <summary>Sets the callback run at the end of every loop.</summary>
    public static Tween OnStepComplete(this Tween t, TweenCallback? callback) => TweenSettings.OnStepComplete(t, callback);

    /// <summary>Sets the callback run when the tween completes.</summary>
    public static Tween OnComplete(this Tween t, TweenCallback? callback) => TweenSettings.OnComplete(t, callback);

    /// <summary>Sets the callback run when the tween is rewound.</summary>
    public static Tween OnRewind(this Tween t, TweenCallback? callback) => TweenSettings.OnRewind(t, callback);

    /// <summary>Sets the callback run when the tween is killed.</summary>
    public static Tween OnKill(this Tween t, TweenCallback? callback) => TweenSettings.OnKill(t, callback);

    /// <summary>Plays the tween.</summary>
    public static Tween Play(this Tween t) => TweenControl.Play(t);

    /// <summary>Pauses the tween.</summary>
    public static Tween Pause(this Tween t) => TweenControl.Pause(t);

    /// <summary>Pauses a playing tween or plays a paused one.</summary>
    public static Tween TogglePause(this Tween t) => TweenControl.TogglePause(t);

    /// <summary>Plays the tween forwards.</summary>
    public static Tween PlayForward(this Tween t) => TweenControl.PlayForward(t);

    /// <summary>Plays the tween backwards.</summary>
    public static Tween PlayBackwards(this Tween t) => TweenControl.PlayBackwards(t);

    /// <summary>Restarts the tween from its start, with or without its delay.</summary>
    public static Tween Restart(this Tween t, bool includeDelay = true) => TweenControl.Restart(t, includeDelay);

    /// <summary>Sends the tween back to its start, with or without its delay.</summary>
    public static Tween Rewind(this Tween t, bool includeDelay = true) => TweenControl.Rewind(t, includeDelay);
}
