using Quillon;

namespace Kel;

/// <summary>
/// The host's procedures by type name, so that the framework can make the ones its object lists.
/// The framework object's list names them; the entrance is <see cref="ProcedureLaunch"/>.
/// </summary>
public static class HostProcedures
{
    /// <summary>Full type names of the host's procedures, the entrance first.</summary>
    public static readonly string[] TypeNames =
    [
        typeof(ProcedureLaunch).FullName!,
        typeof(ProcedureCheckVersion).FullName!,
        typeof(ProcedureMain).FullName!,
    ];

    /// <summary>Lets the framework make the host's procedures; repeating it changes nothing.</summary>
    public static void Register()
    {
        ProcedureCatalog.Register<ProcedureLaunch>();
        ProcedureCatalog.Register<ProcedureCheckVersion>();
        ProcedureCatalog.Register<ProcedureMain>();
    }
}
