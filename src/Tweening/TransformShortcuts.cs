using System.Numerics;
using Kiln;

namespace Tweening;

/// <summary>Tweens of a transform's placement. Each has the transform as its target, so it can be killed or completed by it.</summary>
public static class TransformShortcuts
{
    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> DOMove(this Transform transform, Vector3 endValue, float duration) =>
        M.To(() => transform.Position, v => transform.Position = v, endValue, duration).SetTarget(transform);

    /// <summary>Moves the local position to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> DOLocalMove(this Transform transform, Vector3 endValue, float duration) =>
        M.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration).SetTarget(transform);

    /// <summary>Scales the local scale to <paramref name="endValue"/>.</summary>
    public static Tweener<Vector3> DOScale(this Transform transform, Vector3 endValue, float duration) =>
        M.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform);

    /// <summary>Scales the local scale evenly to <paramref name="endValue"/> on every axis.</summary>
    public static Tweener<Vector3> DOScale(this Transform transform, float endValue, float duration) =>
        transform.DOScale(new Vector3(endValue), duration);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="endValue"/> (degrees).</summary>
    public static Tween DOLocalRotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.FastBeyond360
            ? M.To(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, endValue, duration).SetTarget(transform)
            : transform.DOLocalRotateQuaternion(MathUtil.FromEulerDegrees(endValue), duration);

    /// <summary>Turns the local rotation the shortest way to <paramref name="endValue"/>.</summary>
    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        M.To(() => transform.LocalRotation, q => transform.LocalRotation = q, endValue, duration).SetTarget(transform);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endValue"/> (degrees).</summary>
    public static Tween DORotate(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.FastBeyond360
            ? M.To(() => transform.EulerAngles, v => transform.EulerAngles = v, endValue, duration).SetTarget(transform)
            : M.To(() => transform.Rotation, q => transform.Rotation = q, MathUtil.FromEulerDegrees(endValue), duration).SetTarget(transform);

    /// <summary>Moves the world position along a path from where it is through <paramref name="waypoints"/>.</summary>
    public static PathTween DOPath(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        M.Path(() => transform.Position, v => transform.Position = v, waypoints, duration, type, mode, resolution).SetTarget(transform);

    /// <summary>Moves the local position along a path from where it is through <paramref name="waypoints"/>.</summary>
    public static PathTween DOLocalPath(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        M.Path(() => transform.LocalPosition, v => transform.LocalPosition = v, waypoints, duration, type, mode, resolution).SetTarget(transform);

    /// <summary>Kills the tweens whose target is this object; answers how many.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    /// <summary>Completes the tweens whose target is this object; answers how many.</summary>
    public static int DOComplete(this EngineObject target) => TweenManager.Current.Complete(target);

    static TweenManager M => TweenManager.Current;
}
