namespace Quillon;

/// <summary>
/// One state of a state machine. The machine calls initialise once, enter when the state becomes
/// current, update every frame while it is current, leave when it stops being current and destroy
/// when the machine is destroyed.
/// </summary>
public abstract partial class FsmState<T> where T : class
{
    /// <summary>Called once when the machine is created.</summary>
    protected internal virtual void OnInit(IFsm<T> fsm) { }

    /// <summary>Called when the state becomes current.</summary>
    protected internal virtual void OnEnter(IFsm<T> fsm) { }

    /// <summary>Called every frame while the state is current, with scaled and real elapsed seconds.</summary>
    protected internal virtual void OnUpdate(IFsm<T> fsm, float elapseSeconds, float realElapseSeconds) { }

    /// <summary>Called when the state stops being current; <paramref name="isShutdown"/> when the machine is destroyed.</summary>
    protected internal virtual void OnLeave(IFsm<T> fsm, bool isShutdown) { }

    /// <summary>Called once when the machine is destroyed.</summary>
    protected internal virtual void OnDestroy(IFsm<T> fsm) { }

    /// <summary>Changes the machine to its state of type TState.</summary>
    protected void ChangeState<TState>(IFsm<T>? fsm) where TState : FsmState<T> => ChangeState(fsm, typeof(TState));

    /// <summary>Changes the machine to its state of the given type.</summary>
    protected void ChangeState(IFsm<T>? fsm, Type stateType)
    {
        if (fsm is not Fsm<T> machine) throw new QuillonException("FSM is invalid.");
        ArgumentNullException.ThrowIfNull(stateType);
        if (!typeof(FsmState<T>).IsAssignableFrom(stateType))
            throw new QuillonException($"State type '{stateType.FullName}' is invalid.");
        machine.CurrentState?.onChangeState(this);
        machine.ChangeState(stateType);
    }
}
