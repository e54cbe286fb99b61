namespace Quillon;

/// <summary>Runs the procedures: one state machine whose states are the procedures.</summary>
public interface IProcedureManager
{
    /// <summary>The current procedure, or null before start.</summary>
    ProcedureBase? CurrentProcedure { get; }

    /// <summary>Seconds since the current procedure was entered.</summary>
    float CurrentProcedureTime { get; }

    /// <summary>The procedure of type T, or null.</summary>
    T? GetProcedure<T>() where T : ProcedureBase;

    /// <summary>Whether a procedure of the given type exists.</summary>
    bool HasProcedure(Type procedureType);
}
