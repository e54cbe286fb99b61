namespace Quillon;

/// <summary>The nineteen kinds of framework component, in the order the host records them.</summary>
public enum ComponentKind
{
    Base, Config, DataNode, DataTable, Debugger, Download, Entity, Event, Fsm, Localization,
    Network, ObjectPool, Procedure, Resource, Scene, Setting, Sound, UI, WebRequest,
}

/// <summary>The component type of each kind.</summary>
public static class ComponentKinds
{
    static readonly Type[] types =
    [
        typeof(BaseComponent), typeof(ConfigComponent), typeof(DataNodeComponent), typeof(DataTableComponent),
        typeof(DebuggerComponent), typeof(DownloadComponent), typeof(EntityComponent), typeof(EventComponent),
        typeof(FsmComponent), typeof(LocalizationComponent), typeof(NetworkComponent), typeof(ObjectPoolComponent),
        typeof(ProcedureComponent), typeof(ResourceComponent), typeof(SceneComponent), typeof(SettingComponent),
        typeof(SoundComponent), typeof(UIComponent), typeof(WebRequestComponent),
    ];

    /// <summary>The component type of a kind.</summary>
    public static Type TypeOf(ComponentKind kind) => types[(int)kind];

    /// <summary>Every kind's type, in kind order.</summary>
    public static IReadOnlyList<Type> All => types;
}
