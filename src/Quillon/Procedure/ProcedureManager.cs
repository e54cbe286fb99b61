namespace Quillon;

/// <summary>The procedure manager: owns the state machine of the procedures.</summary>
public sealed class ProcedureManager : IProcedureManager
{
    Fsm<IProcedureManager>? fsm;

    /// <summary>The machine, or null before <see cref="Initialize"/>.</summary>
    public IFsm<IProcedureManager>? Fsm => fsm;

    /// <inheritdoc/>
    public ProcedureBase? CurrentProcedure => fsm?.CurrentState as ProcedureBase;

    /// <inheritdoc/>
    public float CurrentProcedureTime => fsm?.CurrentStateTime ?? 0f;

    /// <summary>Creates the machine over the procedures on the state-machine component.</summary>
    public void Initialize(FsmComponent fsmComponent, IReadOnlyList<ProcedureBase> procedures)
    {
        ArgumentNullException.ThrowIfNull(fsmComponent);
        fsm = fsmComponent.CreateFsm<IProcedureManager>("", this, [.. procedures]);
    }

    /// <summary>Enters the entrance procedure.</summary>
    public void StartProcedure(Type procedureType)
    {
        if (fsm is null) throw new QuillonException("You must initialize procedure first.");
        fsm.Start(procedureType);
    }

    /// <inheritdoc/>
    public T? GetProcedure<T>() where T : ProcedureBase => fsm?.GetState<T>();

    /// <inheritdoc/>
    public bool HasProcedure(Type procedureType) => fsm?.HasState(procedureType) ?? false;
}
