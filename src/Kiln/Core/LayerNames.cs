using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// The names a game gives its object layers (0..31), per engine. Components that cast against
/// layers by name (pickable characters, drop targets) look them up here; a name nobody gave is -1.
/// </summary>
public sealed class LayerNames
{
    static readonly ConditionalWeakTable<Engine, LayerNames> perEngine = [];

    readonly string?[] names = new string?[32];

    LayerNames() { }

    public static LayerNames For(Engine engine) => perEngine.GetValue(engine, static _ => new LayerNames());

    /// <summary>The names of the current engine.</summary>
    public static LayerNames Current => For(Engine.Current);

    /// <summary>Names a layer; an empty name clears it.</summary>
    public void Set(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer of a name, or -1.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(names, name);
    }

    /// <summary>The name of a layer, or "".</summary>
    public string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
            if (NameToLayer(n) is var l and >= 0) mask |= 1 << l;
        return mask;
    }
}
