/*
 * Copies a scene object and its subtree for EngineObject.Instantiate. Clone first has CopyTree
 * build the copied objects and fill a map from each original object, transform and component to
 * its copy. Only when that map is complete does Remap rewrite the component fields, which after a
 * shallow copy still refer to the originals. The clone callbacks follow, and placing the root in a
 * scene or under a parent comes last. FieldsOf supplies Remap with the fields to look at, cached
 * per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>
/// Copies an object tree with its components. References between members of the copied tree are
/// pointed at the copies; lists and arrays are copied so that the clone never shares them.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Static and so shared by engines on different threads, hence the concurrent map; reflection
    /// over a type's fields is not repeated for each clone.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyTree(original, map);
        // The suffix goes to the root alone; descendants keep the names CopyTree gave them.
        copy.Name = original.Name + "(Clone)";
        foreach (EngineObject o in map.Values)
            if (o is Component c && c is not Transform) Remap(c, map);
        // A second pass, so that a callback sees references already remapped in the whole tree,
        // not just in its own component.
        foreach (EngineObject o in map.Values)
            if (o is Component c && c is not Transform)
            {
                try { c.InvokeOnCloned(); }
                catch (Exception e) { Log.Exception(e); }
            }
        // A copy of an object in the persistent scene, or in one no longer loaded, goes to the
        // active scene. A parent's scene overrides this choice below.
        Scene scene = original.Scene is { IsLoaded: true } s && s != Engine.Current.PersistentScene ? s : Engine.Current.ActiveScene;
        if (parent is null && !worldPositionStays)
        {
            // Without a parent the copy keeps the original's world placement.
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
        }
        copy.Place(parent?.SceneObject.Scene ?? scene, parent, worldPositionStays);
        return copy;
    }

    static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(source.Name, null);
        copy.CopyStateFrom(source);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        IReadOnlyList<Component> comps = source.Components;
        // Starts at 1 because the new object already has its own transform, mapped above.
        for (int i = 1; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed) continue;
            Component clone = c.ShallowCopy();
            copy.AddClonedComponent(clone);
            map[c] = clone;
        }
        foreach (Transform child in source.Transform.Children)
        {
            SceneObject childCopy = CopyTree(child.SceneObject, map);
            childCopy.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    /// <summary>
    /// A reference to something outside the copied tree has no map entry and stays as it is, so
    /// original and copy both point at it. Null fields match no case.
    /// </summary>
    static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (FieldInfo f in FieldsOf(c.GetType()))
        {
            object? value = f.GetValue(c);
            switch (value)
            {
                case EngineObject eo when map.TryGetValue(eo, out EngineObject? mapped):
                    f.SetValue(c, mapped);
                    break;
                case Array array:
                    // The clone is shallow: in an array holding a child and an outside asset, the
                    // child's slot gets its copy and the asset stays shared.
                    var arrayCopy = (Array)array.Clone();
                    for (int i = 0; i < arrayCopy.Length; i++)
                        if (arrayCopy.GetValue(i) is EngineObject e && map.TryGetValue(e, out EngineObject? m))
                            arrayCopy.SetValue(m, i);
                    f.SetValue(c, arrayCopy);
                    break;
                // A read-only list holds the component's own running state (vertices, registrations): the
                // copy starts with an empty one of its own, as a new component would, and fills it itself.
                case IList when f.IsInitOnly:
                    f.SetValue(c, Activator.CreateInstance(value.GetType()));
                    break;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var listCopy = (IList)Activator.CreateInstance(value.GetType(), list)!;
                    for (int i = 0; i < listCopy.Count; i++)
                        if (listCopy[i] is EngineObject e && map.TryGetValue(e, out EngineObject? m))
                            listCopy[i] = m;
                    f.SetValue(c, listCopy);
                    break;
            }
        }
    }

    static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Walks up the base types because DeclaredOnly lists one level at a time, and private base
        // fields would otherwise be missed. The walk ends before Component, whose owner reference
        // ResetForCopy has already cleared.
        for (Type? k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type ft = f.FieldType;
                // A read-only list or array is still mutable: shared, every copy would write into the original's.
                if (f.IsInitOnly && !(ft.IsArray || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)))) continue;
                // Selection goes by declared type; object fields are included because their value
                // may turn out to be any of these, which Remap tests at run time.
                if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsArray || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) || ft == typeof(object))
                    fields.Add(f);
            }
        }
        return [.. fields];
    });
}
