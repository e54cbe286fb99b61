/*
 * Forwards static calls to the tween manager that is current at the moment of the call, so callers
 * need not hold a manager. It keeps no state of its own: tweens and the default ease belong to
 * that manager. Creation calls return the tween for chaining with TweenSettings, and the control
 * calls below them reach existing tweens by target or all together.
 */
using System.Numerics;

namespace Tweening;

/// <summary>The library's entry points for the current engine: shorthand for <see cref="TweenManager.Current"/>.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up afresh on each call rather than cached, so a change of current manager takes
    /// effect with the next call.
    /// </summary>
    static TweenManager M => TweenManager.Current;

    /// <summary>The ease of tweens that set none.</summary>
    public static Ease DefaultEase
    {
        get => M.DefaultEase;
        // A tween given Ease.Unset copies this value when SetEase runs, so a later change does not
        // alter that tween's ease.
        set => M.DefaultEase = value;
    }

    /// <summary>
    /// For value types without an overload below; the caller supplies the arithmetic, and Tweener
    /// throws on a null plugin.
    /// </summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenPlugin<T> plugin) =>
        M.To(getter, setter, endValue, duration, plugin);

    /// <summary>
    /// Needs no plugin argument; the type of the end value normally selects among these overloads.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        M.To(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        M.To(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        M.To(getter, setter, endValue, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        M.To(getter, setter, endValue, duration);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        M.To(getter, setter, endValue, duration);

    /// <inheritdoc cref="TweenManager.Float"/>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onUpdate) =>
        M.Float(from, to, duration, onUpdate);

    /// <inheritdoc cref="TweenManager.Path"/>
    public static PathTween Path(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        M.Path(getter, setter, waypoints, duration, type, mode, resolution);

    /// <summary>
    /// Shares its name with its return type, which compiles because C# ignores methods when it
    /// looks up a name in a type position.
    /// </summary>
    public static Sequence Sequence() => M.Sequence();

    /// <inheritdoc cref="TweenManager.DelayedCall"/>
    public static Sequence DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = false) =>
        M.DelayedCall(delay, callback, ignoreTimeScale);

    /// <inheritdoc cref="TweenManager.Kill(object, bool)"/>
    public static int Kill(object target, bool complete = false) => M.Kill(target, complete);

    /// <inheritdoc cref="TweenManager.Complete(object)"/>
    public static int Complete(object target) => M.Complete(target);

    /// <summary>
    /// Matches on the object given through TweenSettings.SetTarget, not on the object whose value
    /// the setter writes.
    /// </summary>
    public static int Pause(object target) => M.Pause(target);

    public static int Play(object target) => M.Play(target);

    public static int Restart(object target) => M.Restart(target);

    public static bool IsTweening(object target, bool onlyPlaying = false) => M.IsTweening(target, onlyPlaying);

    /// <summary>
    /// Takes no target, so it concerns the current manager's tweens as a whole, including those
    /// started by unrelated code.
    /// </summary>
    public static int KillAll(bool complete = false) => M.KillAll(complete);

    public static int CompleteAll() => M.CompleteAll();

    public static int PauseAll() => M.PauseAll();

    public static int PlayAll() => M.PlayAll();

    /// <inheritdoc cref="TweenManager.Clear"/>
    public static void Clear() => M.Clear();
}
