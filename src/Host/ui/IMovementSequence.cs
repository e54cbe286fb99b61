namespace Kel;

/// <summary>
/// A component whose tween sequence moves a list's items (the movement group); while it plays, the
/// line lists on the same object leave their items where the sequence put them.
/// </summary>
public interface IMovementSequence
{
    /// <summary>Whether the component has a sequence and it is playing.</summary>
    bool IsSequencePlaying { get; }
}
