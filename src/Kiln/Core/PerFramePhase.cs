using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>The callbacks the engine makes on every enabled behaviour each frame (or each fixed step).</summary>
internal enum PerFramePhase
{
    Update,
    LateUpdate,
    FixedUpdate,
}

/// <summary>
/// Which per-frame callbacks a behaviour type overrides, found once per type, so that the frame
/// calls each phase only on the behaviours that do something in it.
/// </summary>
internal static class PerFramePhases
{
    public const int Count = 3;

    static readonly ConcurrentDictionary<Type, int> used = new();
    static readonly string[] names = ["Update", "LateUpdate", "FixedUpdate"];

    /// <summary>A bit per <see cref="PerFramePhase"/> that <paramref name="type"/> (or a base below <see cref="Behaviour"/>) overrides.</summary>
    public static int UsedBy(Type type) => used.GetOrAdd(type, static t =>
    {
        int mask = 0;
        for (int p = 0; p < Count; p++)
            if (Overrides(t, names[p])) mask |= 1 << p;
        return mask;
    });

    static bool Overrides(Type type, string name)
    {
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, own, Type.EmptyTypes);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
