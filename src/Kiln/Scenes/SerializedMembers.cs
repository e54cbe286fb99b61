/*
 * Finds by reflection which fields and properties of a type take part in scene files, and wraps
 * each as a Member with a getter and a setter. Of is the way in: it builds the list for a type on
 * first request and answers from the shared cache afterwards. All serves callers that go through
 * the members, such as SceneWriter, and Find serves lookup by name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>
/// The members of a type that scene files fill, by name: public fields, non-public fields marked
/// <see cref="SceneFieldAttribute"/> and public properties with a public setter. Built once per
/// type; names match case-insensitively, an exact match first.
/// </summary>
internal sealed class SerializedMembers
{
    static readonly ConcurrentDictionary<Type, SerializedMembers> cache = new();

    readonly Dictionary<string, Member> exact = new(StringComparer.Ordinal);
    readonly Dictionary<string, Member> loose = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<Member> All { get; }

    SerializedMembers(Type type)
    {
        var all = new List<Member>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Walks from the type up to, but not including, the engine base classes, so members
        // declared there are left out. Each level is asked only for its own members, because
        // reflection does not return a base class's private fields from a derived type.
        for (Type? k = type; k is not null && k != typeof(object) && k != typeof(EngineObject) && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (FieldInfo f in k.GetFields(flags))
            {
                // Names containing '<' are the backing fields of auto-properties, which are judged
                // as properties below.
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SceneFieldAttribute>() is null) continue;
                if (f.GetCustomAttribute<NonSerializedFieldAttribute>() is not null) continue;
                // The most derived member of a name wins, and within one class a field comes
                // before a property.
                if (seen.Add(f.Name)) all.Add(new Member(f.Name, f.FieldType, f.GetValue, f.SetValue));
            }
            foreach (PropertyInfo p in k.GetProperties(flags))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                if (p.GetCustomAttribute<NonSerializedFieldAttribute>() is not null) continue;
                if (seen.Add(p.Name)) all.Add(new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            }
        }
        All = all;
        foreach (Member m in all)
        {
            // The first entry stays: with a field speed and a property Speed in one class, both
            // are in exact, and Find("SPEED") answers the field.
            exact.TryAdd(m.Name, m);
            loose.TryAdd(m.Name, m);
        }
    }

    public static SerializedMembers Of(Type type) => cache.GetOrAdd(type, static t => new SerializedMembers(t));

    public Member? Find(string name) => exact.GetValueOrDefault(name) ?? loose.GetValueOrDefault(name);

    internal sealed record Member(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set);
}
