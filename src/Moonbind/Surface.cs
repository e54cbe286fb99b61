namespace Moonbind;

/// <summary>
/// A generated script surface: the host types scripts may reach (by number), how to find the surface
/// type of a host object, and the registration of every type's members. Built by the binding's
/// generator from the host's list; nothing else is reachable from scripts.
/// </summary>
public sealed class Surface
{
    private readonly Dictionary<Type, int> _index = new();
    private readonly Func<object, int> _classify;
    private readonly Action<SurfaceBuilder> _build;

    /// <summary>Creates the surface from generated parts.</summary>
    public Surface(Type[] types, string[] names, Func<object, int> classify, Action<SurfaceBuilder> build)
    {
        Types = types;
        Names = names;
        _classify = classify;
        _build = build;
        for (int i = 0; i < types.Length; i++)
            _index[types[i]] = i;
    }

    /// <summary>The surface types by number.</summary>
    public IReadOnlyList<Type> Types { get; }

    /// <summary>The script names of the surface types by number (Kel.LuaDefine, Widgets.Label).</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The number of a surface type, or -1.</summary>
    public int IndexOf(Type type) => _index.TryGetValue(type, out int id) ? id : -1;

    /// <summary>The number of the most derived surface type of a host object, or -1 when none fits.</summary>
    public int Classify(object value) => _classify(value);

    internal void Build(SurfaceBuilder builder) => _build(builder);
}
