using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// Track and clip types by the names timeline files give them (full or short name), found in the
/// assemblies registered for scene components, then in Kiln's. Indexed once per set of assemblies.
/// </summary>
internal static class TimelinePartTypes
{
    static readonly ConditionalWeakTable<ComponentTypes, Index> indexes = [];

    public static Type? Resolve(ComponentTypes types, string name, Type kind)
    {
        Index index = indexes.GetValue(types, static t => new Index(t));
        if (index.AssemblyCount != types.Assemblies.Count)
        {
            index = new Index(types);
            indexes.AddOrUpdate(types, index);
        }
        return index.Types.TryGetValue(name, out Type? t) && kind.IsAssignableFrom(t) ? t : null;
    }

    sealed class Index
    {
        public readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);
        public readonly int AssemblyCount;

        public Index(ComponentTypes types)
        {
            AssemblyCount = types.Assemblies.Count;
            foreach (Assembly a in types.Assemblies.Append(typeof(Timeline).Assembly))
            {
                Type[] all;
                try { all = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { all = [.. e.Types.Where(t => t is not null)!]; }
                foreach (Type t in all)
                {
                    if (t.IsAbstract || t.ContainsGenericParameters || t.GetConstructor(Type.EmptyTypes) is null) continue;
                    if (!typeof(TimelineTrack).IsAssignableFrom(t) && !typeof(TimelineClipAsset).IsAssignableFrom(t)) continue;
                    Types.TryAdd((t.FullName ?? t.Name).Replace('+', '.'), t);
                    Types.TryAdd(t.Name, t);
                }
            }
        }
    }
}
