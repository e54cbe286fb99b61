using Tweening;

/// <summary>
/// Host types the scripts reach beyond the host's own script-facing classes: the tween library's
/// enumerations, entry points, tween types and extension collections, and the line-list wrapper. Every new environment
/// registers the types listed here.
/// </summary>
public static class MoonbindCustomExport
{
    /// <summary>The types registered for the scripts, by namespace.</summary>
    public static readonly List<Type> LuaCallCSharp =
    [
        typeof(Ease),
        typeof(LoopType),
        typeof(PathMode),
        typeof(PathType),
        typeof(RotateMode),
        typeof(UpdateType),
        typeof(Tweens),
        typeof(Eases),
        typeof(Tween),
        typeof(Sequence),
        typeof(TweenParameters),
        typeof(PathTween),
        typeof(TweenControl),
        typeof(TweenSettings),
        typeof(TransformShortcuts),
        typeof(SuperScrollListWrapper),
    ];
}
