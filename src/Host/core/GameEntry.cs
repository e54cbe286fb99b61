using Quillon;

namespace Kel;

/// <summary>
/// The composition root: the framework object's components under fixed names, so that the host and
/// the scripts reach the resource, scene, sound and other components through one place.
/// </summary>
public static class GameEntry
{
    public static BaseComponent? Base { get; set; }
    public static ConfigComponent? Config { get; set; }
    public static DataNodeComponent? DataNode { get; set; }
    public static DataTableComponent? DataTable { get; set; }
    public static DebuggerComponent? Debugger { get; set; }
    public static DownloadComponent? Download { get; set; }
    public static EntityComponent? Entity { get; set; }
    public static EventComponent? Event { get; set; }
    public static FsmComponent? Fsm { get; set; }
    public static LocalizationComponent? Localization { get; set; }
    public static NetworkComponent? Network { get; set; }
    public static ObjectPoolComponent? ObjectPool { get; set; }
    public static ProcedureComponent? Procedure { get; set; }
    public static ResourceComponent? Resource { get; set; }
    public static SceneComponent? Scene { get; set; }
    public static SettingComponent? Setting { get; set; }
    public static SoundComponent? Sound { get; set; }
    public static UIComponent? UI { get; set; }
    public static WebRequestComponent? WebRequest { get; set; }

    /// <summary>
    /// Takes every component from the framework registry, in declaration order; a kind the framework
    /// object lacks leaves its property null.
    /// </summary>
    public static void InitBuiltinComponents()
    {
        Base = QuillonEntry.GetComponent<BaseComponent>();
        Config = QuillonEntry.GetComponent<ConfigComponent>();
        DataNode = QuillonEntry.GetComponent<DataNodeComponent>();
        DataTable = QuillonEntry.GetComponent<DataTableComponent>();
        Debugger = QuillonEntry.GetComponent<DebuggerComponent>();
        Download = QuillonEntry.GetComponent<DownloadComponent>();
        Entity = QuillonEntry.GetComponent<EntityComponent>();
        Event = QuillonEntry.GetComponent<EventComponent>();
        Fsm = QuillonEntry.GetComponent<FsmComponent>();
        Localization = QuillonEntry.GetComponent<LocalizationComponent>();
        Network = QuillonEntry.GetComponent<NetworkComponent>();
        ObjectPool = QuillonEntry.GetComponent<ObjectPoolComponent>();
        Procedure = QuillonEntry.GetComponent<ProcedureComponent>();
        Resource = QuillonEntry.GetComponent<ResourceComponent>();
        Scene = QuillonEntry.GetComponent<SceneComponent>();
        Setting = QuillonEntry.GetComponent<SettingComponent>();
        Sound = QuillonEntry.GetComponent<SoundComponent>();
        UI = QuillonEntry.GetComponent<UIComponent>();
        WebRequest = QuillonEntry.GetComponent<WebRequestComponent>();
    }
}
