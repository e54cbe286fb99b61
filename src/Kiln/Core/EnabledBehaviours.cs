namespace Kiln;

/// <summary>
/// The started, enabled behaviours, one list per per-frame phase, each holding only the behaviours
/// whose type uses that phase, in the order they joined (so each phase calls them in that order).
/// </summary>
internal sealed class EnabledBehaviours
{
    public BehaviourList Updates { get; } = new(PerFramePhase.Update);

    public BehaviourList LateUpdates { get; } = new(PerFramePhase.LateUpdate);

    public BehaviourList FixedUpdates { get; } = new(PerFramePhase.FixedUpdate);

    public void Add(Behaviour b)
    {
        int used = b.UsedPhases;
        if ((used & 1 << (int)PerFramePhase.Update) != 0) Updates.Add(b);
        if ((used & 1 << (int)PerFramePhase.LateUpdate) != 0) LateUpdates.Add(b);
        if ((used & 1 << (int)PerFramePhase.FixedUpdate) != 0) FixedUpdates.Add(b);
    }

    public void Remove(Behaviour b)
    {
        Updates.Remove(b);
        LateUpdates.Remove(b);
        FixedUpdates.Remove(b);
    }

    public void Compact()
    {
        Updates.Compact();
        LateUpdates.Compact();
        FixedUpdates.Compact();
    }
}
