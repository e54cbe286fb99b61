namespace Quillon;

public abstract partial class FsmState<T> where T : class
{
    /// <summary>
    /// Called on the current state with the state that asks for a change, before the machine
    /// changes; lets a state tidy up what it hooked before it is left.
    /// </summary>
    public virtual void onChangeState(FsmState<T> state) { }
}
