namespace Kiln;

/// <summary>What a director does when its time reaches the timeline's end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays at the end, still playing, with the clips that end there held.</summary>
    Hold = 0,
    /// <summary>Starts again from 0.</summary>
    Loop = 1,
    /// <summary>Stops: the graph is torn down and the time goes back to 0.</summary>
    None = 2,
}

/// <summary>Which clock moves a director's time.</summary>
public enum DirectorUpdateMode
{
    GameTime = 0,
    UnscaledGameTime = 1,
    /// <summary>Time moves only when set; <see cref="TimelineDirector.Evaluate"/> applies it.</summary>
    Manual = 2,
}

/// <summary>Where a director stands.</summary>
public enum DirectorState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}
