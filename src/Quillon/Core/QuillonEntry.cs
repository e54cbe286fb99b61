namespace Quillon;

/// <summary>
/// The framework registry: the components of the framework object, one per kind, in the order
/// they woke. Asking for a kind the framework object lacks answers null.
/// </summary>
public static class QuillonEntry
{
    static readonly List<QuillonComponent> components = [];

    /// <summary>The registered component of type T (or derived from it), or null.</summary>
    public static T? GetComponent<T>() where T : QuillonComponent => (T?)GetComponent(typeof(T));

    /// <summary>The registered component of the given type (or derived from it), or null.</summary>
    public static QuillonComponent? GetComponent(Type type)
    {
        foreach (QuillonComponent c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyedOrNull()) return c;
        return null;
    }

    /// <summary>The registered component of a kind, or null.</summary>
    public static QuillonComponent? GetComponent(ComponentKind kind) => GetComponent(ComponentKinds.TypeOf(kind));

    /// <summary>Number of registered components.</summary>
    public static int Count => components.Count;

    internal static void RegisterComponent(QuillonComponent component)
    {
        Type type = component.GetType();
        foreach (QuillonComponent c in components)
        {
            if (c.GetType() == type && !c.IsDestroyedOrNull())
            {
                QuillonLog.Error($"Game Framework component type '{type.FullName}' is already exist.");
                return;
            }
        }
        components.Add(component);
    }

    internal static void UnregisterComponent(QuillonComponent component) => components.Remove(component);

    /// <summary>Forgets every component; for a fresh engine in tests and tools.</summary>
    public static void Shutdown() => components.Clear();

    static bool IsDestroyedOrNull(this QuillonComponent c) => Kiln.EngineObject.IsNull(c);
}
