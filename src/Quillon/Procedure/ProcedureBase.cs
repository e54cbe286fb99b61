namespace Quillon;

/// <summary>A procedure: a state of the procedure manager's state machine.</summary>
public abstract class ProcedureBase : FsmState<IProcedureManager>
{
}
