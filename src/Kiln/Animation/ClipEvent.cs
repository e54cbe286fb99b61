namespace Kiln;

/// <summary>
/// A call a clip makes at <see cref="Time"/>: the method named <see cref="Method"/> on every
/// component of the animated object that takes it (<see cref="Component"/>'s message table), with
/// <see cref="Argument"/> (a string, a number, or nothing).
/// </summary>
public sealed class ClipEvent
{
    public ClipEvent(float time, string method, object? argument = null)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), "An event's time is a finite number of seconds, not below 0.");
        ArgumentException.ThrowIfNullOrEmpty(method);
        Time = time;
        Method = method;
        Argument = argument;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }

    public string Method { get; }

    public object? Argument { get; }
}
