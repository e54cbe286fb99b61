namespace Quillon;

/// <summary>
/// The framework registry of the current engine: the components of the framework object, one per
/// kind, in the order they woke. Asking for a kind the framework object lacks, or asking on a
/// thread without an engine, answers null.
/// </summary>
public static class QuillonEntry
{
    static readonly List<QuillonComponent> none = [];

    static List<QuillonComponent> Registered => FrameworkState.Current?.Components ?? none;

    /// <summary>The registered component of type T (or derived from it), or null.</summary>
    public static T? GetComponent<T>() where T : QuillonComponent => (T?)GetComponent(typeof(T));

    /// <summary>The registered component of the given type (or derived from it), or null.</summary>
    public static QuillonComponent? GetComponent(Type type)
    {
        foreach (QuillonComponent c in Registered)
            if (type.IsInstanceOfType(c) && !c.IsDestroyedOrNull()) return c;
        return null;
    }

    /// <summary>The registered component of a kind, or null.</summary>
    public static QuillonComponent? GetComponent(ComponentKind kind) => GetComponent(ComponentKinds.TypeOf(kind));

    /// <summary>Number of registered components.</summary>
    public static int Count => Registered.Count;

    internal static void RegisterComponent(QuillonComponent component)
    {
        Type type = component.GetType();
        foreach (QuillonComponent c in Registered)
        {
            if (c.GetType() == type && !c.IsDestroyedOrNull())
            {
                QuillonLog.Error($"Quillon component type '{type.FullName}' is already registered.");
                return;
            }
        }
        FrameworkState.For(Kiln.Engine.Current).Components.Add(component);
    }

    internal static void UnregisterComponent(QuillonComponent component) => Registered.Remove(component);

    /// <summary>Forgets every component of the current engine; for tests and tools that reuse one.</summary>
    public static void Shutdown() => Registered.Clear();

    static bool IsDestroyedOrNull(this QuillonComponent c) => Kiln.EngineObject.IsNull(c);
}
