using Kiln;

namespace Quillon;

/// <summary>
/// Builds the framework object "Quillon": a template (outside every scene) that carries one
/// component of each of the nineteen kinds. Instantiating the template wakes the copies, and
/// they enter the registry.
/// </summary>
public static class QuillonFramework
{
    /// <summary>The framework object's name and package resource name.</summary>
    public const string ObjectName = "Quillon";

    /// <summary>
    /// Makes the template. <paramref name="procedureTypeNames"/> lists the procedures (by full
    /// type name) and <paramref name="entranceProcedureTypeName"/> names the entrance.
    /// </summary>
    public static SceneObject CreateTemplate(IEnumerable<string> procedureTypeNames, string entranceProcedureTypeName, IEnumerable<ComponentKind>? kinds = null)
    {
        var template = new SceneObject(ObjectName, null);
        foreach (ComponentKind kind in kinds ?? Enum.GetValues<ComponentKind>())
        {
            QuillonComponent component = Create(kind);
            if (component is ProcedureComponent procedure)
            {
                procedure.AvailableProcedureTypeNames = [.. procedureTypeNames];
                procedure.EntranceProcedureTypeName = entranceProcedureTypeName;
            }
            template.AddComponent(component);
        }
        return template;
    }

    static QuillonComponent Create(ComponentKind kind) => kind switch
    {
        ComponentKind.Base => new BaseComponent(),
        ComponentKind.Config => new ConfigComponent(),
        ComponentKind.DataNode => new DataNodeComponent(),
        ComponentKind.DataTable => new DataTableComponent(),
        ComponentKind.Debugger => new DebuggerComponent(),
        ComponentKind.Download => new DownloadComponent(),
        ComponentKind.Entity => new EntityComponent(),
        ComponentKind.Event => new EventComponent(),
        ComponentKind.Fsm => new FsmComponent(),
        ComponentKind.Localization => new LocalizationComponent(),
        ComponentKind.Network => new NetworkComponent(),
        ComponentKind.ObjectPool => new ObjectPoolComponent(),
        ComponentKind.Procedure => new ProcedureComponent(),
        ComponentKind.Resource => new ResourceComponent(),
        ComponentKind.Scene => new SceneComponent(),
        ComponentKind.Setting => new SettingComponent(),
        ComponentKind.Sound => new SoundComponent(),
        ComponentKind.UI => new UIComponent(),
        ComponentKind.WebRequest => new WebRequestComponent(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
