namespace Quillon;

/// <summary>A state machine owned by an object of type T.</summary>
public interface IFsm<T> where T : class
{
    /// <summary>The machine's name, unique per owner type.</summary>
    string Name { get; }

    /// <summary>The object that owns the machine.</summary>
    T Owner { get; }

    /// <summary>Whether the machine is running a state.</summary>
    bool IsRunning { get; }

    /// <summary>The current state, or null before start.</summary>
    FsmState<T>? CurrentState { get; }

    /// <summary>Seconds since the current state was entered.</summary>
    float CurrentStateTime { get; }

    /// <summary>The machine's state of type TState, or null.</summary>
    TState? GetState<TState>() where TState : FsmState<T>;

    /// <summary>The machine's state of the given type, or null.</summary>
    FsmState<T>? GetState(Type stateType);

    /// <summary>Whether the machine has a state of the given type.</summary>
    bool HasState(Type stateType);
}
