namespace Tweening;

/// <summary>How a tween with more than one loop starts each following loop.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop plays backwards, so the value swings between start and end.</summary>
    Yoyo,
    /// <summary>Every loop starts where the previous one ended and adds the same change again.</summary>
    Incremental,
}

/// <summary>When in the frame a tween is advanced.</summary>
public enum UpdateType
{
    /// <summary>Once per frame, after the components' updates.</summary>
    Normal,
    /// <summary>Once per frame, after the components' late updates.</summary>
    Late,
    /// <summary>Only when <see cref="TweenManager.ManualUpdate"/> is called.</summary>
    Manual,
}

/// <summary>How a rotation tween travels to its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target orientation (never more than 180 degrees).</summary>
    Fast,
    /// <summary>The Euler angles themselves are tweened, so a target past 360 turns further.</summary>
    FastBeyond360,
}

/// <summary>The curve a path tween draws through its points.</summary>
public enum PathType
{
    /// <summary>Straight lines between the points.</summary>
    Linear,
    /// <summary>A smooth Catmull-Rom curve through every point.</summary>
    CatmullRom,
}

/// <summary>
/// The space a path is read in. The mode is kept on the tween for callers that orient an object
/// along the path; the position itself follows the points in full 3D in every mode.
/// </summary>
public enum PathMode
{
    Ignore,
    Full3D,
    TopDown2D,
    Sidescroller2D,
}

/// <summary>A callback of a tween's life (start, update, step, completion, rewind, kill) or of a sequence.</summary>
public delegate void TweenCallback();

/// <summary>A custom ease: maps the elapsed fraction 0..1 of a loop to the eased fraction.</summary>
public delegate float EaseFunction(float time);
