namespace Quillon;

/// <summary>
/// The procedure component: at its start it makes the procedures its settings list and enters
/// the entrance procedure; the state-machine component then runs them every frame.
/// </summary>
public sealed class ProcedureComponent : QuillonComponent
{
    /// <summary>Full type names of the procedures (settings of the framework object).</summary>
    public string[] AvailableProcedureTypeNames = [];

    /// <summary>Full type name of the entrance procedure.</summary>
    public string EntranceProcedureTypeName = "";

    ProcedureManager manager = new();

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        manager = new ProcedureManager();
    }

    /// <summary>The procedure manager.</summary>
    public ProcedureManager Manager => manager;

    /// <summary>The current procedure, or null.</summary>
    public ProcedureBase? CurrentProcedure => manager.CurrentProcedure;

    /// <summary>Seconds since the current procedure was entered.</summary>
    public float CurrentProcedureTime => manager.CurrentProcedureTime;

    /// <inheritdoc/>
    protected override void Start()
    {
        var procedures = new List<ProcedureBase>();
        ProcedureBase? entrance = null;
        foreach (string name in AvailableProcedureTypeNames)
        {
            ProcedureBase? p = ProcedureCatalog.Create(name);
            if (p is null)
            {
                QuillonLog.Error($"Can not create procedure instance '{name}'.");
                return;
            }
            procedures.Add(p);
            if (name == EntranceProcedureTypeName) entrance = p;
        }
        if (entrance is null)
        {
            QuillonLog.Error("Entrance procedure is invalid.");
            return;
        }
        FsmComponent? fsm = QuillonEntry.GetComponent<FsmComponent>();
        if (fsm is null)
        {
            QuillonLog.Error("FSM component is invalid.");
            return;
        }
        manager.Initialize(fsm, procedures);
        manager.StartProcedure(entrance.GetType());
    }

    /// <summary>The procedure of type T, or null.</summary>
    public T? GetProcedure<T>() where T : ProcedureBase => manager.GetProcedure<T>();

    /// <summary>Whether a procedure of type T exists.</summary>
    public bool HasProcedure<T>() where T : ProcedureBase => manager.HasProcedure(typeof(T));
}
