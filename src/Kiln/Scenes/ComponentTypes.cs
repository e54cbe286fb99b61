using System.Reflection;

namespace Kiln;

/// <summary>
/// Component types by the names scene files give them ("Kel.LuaManager" or "LuaManager"). The host
/// registers its assemblies at start; names resolve in them in registration order, then in Kiln's.
/// Each assembly is indexed once, when it is registered.
/// </summary>
public sealed class ComponentTypes
{
    readonly Dictionary<string, Type> registered = new(StringComparer.Ordinal);
    readonly List<Assembly> assemblies = [];
    Dictionary<string, Type>? kiln;

    /// <summary>Adds every component type of <paramref name="assembly"/>; earlier registrations win on a clash.</summary>
    public void Register(Assembly assembly)
    {
        if (assembly == typeof(Component).Assembly || assemblies.Contains(assembly)) return;
        assemblies.Add(assembly);
        Index(assembly, registered);
    }

    /// <summary>Adds one type (for types made at run time or kept out of an assembly scan).</summary>
    public void Register(Type type)
    {
        if (!IsComponentType(type)) throw new ArgumentException($"{type} is not a component type with a parameterless constructor.", nameof(type));
        AddNames(type, registered);
    }

    /// <summary>The registered assemblies in registration order (Kiln's is not among them).</summary>
    public IReadOnlyList<Assembly> Assemblies => assemblies;

    /// <summary>The type called <paramref name="name"/> (full or short name), or null.</summary>
    public Type? Resolve(string name)
    {
        if (registered.TryGetValue(name, out Type? type)) return type;
        kiln ??= Index(typeof(Component).Assembly, new Dictionary<string, Type>(StringComparer.Ordinal));
        return kiln.GetValueOrDefault(name);
    }

    /// <summary>A new, unattached component of the type called <paramref name="name"/>, or null when no such type exists.</summary>
    public Component? Create(string name)
    {
        Type? type = Resolve(name);
        return type is null ? null : (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }

    static Dictionary<string, Type> Index(Assembly assembly, Dictionary<string, Type> into)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = [.. e.Types.Where(t => t is not null)!]; }
        foreach (Type t in types)
            if (IsComponentType(t)) AddNames(t, into);
        return into;
    }

    static bool IsComponentType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t != typeof(Transform)
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    static void AddNames(Type t, Dictionary<string, Type> into)
    {
        string full = (t.FullName ?? t.Name).Replace('+', '.');
        into.TryAdd(full, t);
        into.TryAdd(t.Name, t);
    }
}
