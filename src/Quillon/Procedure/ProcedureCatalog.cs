namespace Quillon;

/// <summary>
/// Makes procedures from the type names that the framework object's settings list. The
/// application registers a factory per procedure type before the procedure component starts.
/// </summary>
public static class ProcedureCatalog
{
    static readonly Dictionary<string, Func<ProcedureBase>> factories = [];

    /// <summary>Registers the procedure type T under its full type name.</summary>
    public static void Register<T>() where T : ProcedureBase, new() =>
        factories[typeof(T).FullName!] = static () => new T();

    /// <summary>Makes a procedure by full type name, or null when none is registered.</summary>
    public static ProcedureBase? Create(string typeName) =>
        factories.TryGetValue(typeName, out Func<ProcedureBase>? make) ? make() : null;
}
