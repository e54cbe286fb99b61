using System.Numerics;

namespace Tweening;

/// <summary>
/// A tween that moves a position along a <see cref="TweenPath"/> that starts at the position the
/// tween finds when it starts and runs through its waypoints, at an even speed along the curve.
/// </summary>
public sealed class PathTween : Tween
{
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Vector3[] waypoints;
    TweenPath? path;

    internal PathTween(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints,
        float duration, PathType type, PathMode mode, int resolution) : base(manager)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.waypoints = [.. waypoints ?? throw new ArgumentNullException(nameof(waypoints))];
        this.duration = Math.Max(0f, duration);
        PathType = type;
        PathMode = mode;
        Resolution = Math.Max(1, resolution);
    }

    public PathType PathType { get; }

    public PathMode PathMode { get; }

    /// <summary>Straight pieces per segment with which the curve is measured.</summary>
    public int Resolution { get; }

    /// <summary>The waypoints after the start, as given.</summary>
    public IReadOnlyList<Vector3> Waypoints => waypoints;

    /// <summary>The whole path, start included; none until the tween has started.</summary>
    public TweenPath? Path => path;

    private protected override void Startup()
    {
        var all = new Vector3[waypoints.Length + 1];
        all[0] = getter();
        waypoints.CopyTo(all, 1);
        path = new TweenPath(all, PathType, Resolution);
    }

    private protected override void Apply(double from, double to, bool fire)
    {
        (int loop, float eased) = EasedAt(to);
        Vector3 p = path!.Evaluate(eased);
        if (loopType == LoopType.Incremental && loop > 0)
            p += (path.Points[^1] - path.Points[0]) * loop;
        setter(p);
    }
}
