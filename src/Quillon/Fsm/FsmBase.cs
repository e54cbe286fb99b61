namespace Quillon;

/// <summary>The part of a state machine that the machine manager drives without knowing the owner type.</summary>
public abstract class FsmBase
{
    /// <summary>The machine's name.</summary>
    public abstract string Name { get; }

    /// <summary>Whether the machine was destroyed.</summary>
    public abstract bool IsDestroyed { get; }

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);

    internal abstract void Shutdown();
}
