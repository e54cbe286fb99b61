namespace Kiln;

/// <summary>What an animator does with what it plays when its object or itself is disabled; scripts pass the numbers.</summary>
public enum DisableAction
{
    /// <summary>Stops everything and puts the rest pose back; a controller starts again from its first states when enabled.</summary>
    Reset = 0,

    /// <summary>Keeps every state where it is; playing goes on from there when enabled.</summary>
    Pause = 1,

    /// <summary>Stops every state where it is (the pose stays, no end notification comes); nothing plays when enabled.</summary>
    Stop = 2,
}
