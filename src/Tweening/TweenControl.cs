namespace Tweening;

/// <summary>Playback of a tween, chained: each returns the tween. Nested tweens follow their sequence and ignore these.</summary>
public static class TweenControl
{
    /// <summary>Resumes in the current direction (nothing when already at that end).</summary>
    public static T Play<T>(this T t) where T : Tween
    {
        if (!t.IsNested) t.PlayCore();
        return t;
    }

    public static T Pause<T>(this T t) where T : Tween
    {
        if (!t.IsNested) t.PauseCore();
        return t;
    }

    public static T TogglePause<T>(this T t) where T : Tween
    {
        if (t.IsNested) return t;
        if (t.IsPlaying) t.PauseCore(); else t.PlayCore();
        return t;
    }

    /// <summary>Plays towards the end from where the tween is.</summary>
    public static T PlayForward<T>(this T t) where T : Tween
    {
        if (!t.IsNested) t.PlayDirection(towardsStart: false);
        return t;
    }

    /// <summary>Plays towards the start from where the tween is (a completed tween that was not auto-killed plays back).</summary>
    public static T PlayBackwards<T>(this T t) where T : Tween
    {
        if (!t.IsNested) t.PlayDirection(towardsStart: true);
        return t;
    }

    /// <summary>Back to the start and playing forwards; the delay is waited again when <paramref name="includeDelay"/>.</summary>
    public static T Restart<T>(this T t, bool includeDelay = true) where T : Tween
    {
        t.RestartCore(includeDelay);
        return t;
    }

    /// <summary>Back to the start (values included) and paused.</summary>
    public static T Rewind<T>(this T t, bool includeDelay = true) where T : Tween
    {
        t.RewindCore(includeDelay);
        return t;
    }
}
