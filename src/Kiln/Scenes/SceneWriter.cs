/*
 * Turns scene objects and everything below them into one indented JSON text, in two passes over
 * the same trees. Number first gives objects and components their ids, so that Object, which
 * writes in the second pass, can resolve a reference to something that comes later in the text.
 * Object recurses into children and hands each component's fields to Members, which sends the
 * values to Value; Value goes back to Members for nested data. Both passes share the ids
 * dictionary, which compares by reference, so an Equals defined by a component plays no part.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Writes object trees in the format <see cref="SceneReader"/> reads: every object and component
/// gets an id, references inside the written trees become <c>{"ref": id}</c>, and assets whose
/// package path <c>assetPath</c> knows become <c>{"asset": path}</c>.
/// </summary>
public static class SceneWriter
{
    /// <summary>The JSON text of <paramref name="roots"/> and their trees.</summary>
    public static string Write(IEnumerable<SceneObject> roots, Func<EngineObject, string?>? assetPath = null)
    {
        // Both passes walk the roots, so a lazy sequence is read once into a list.
        var list = roots.ToList();
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        foreach (SceneObject r in list) Number(r, ids);
        using var stream = new MemoryStream();
        // The inner using must end before the bytes are read: disposing the writer flushes what it
        // still buffers into the stream.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartArray("objects");
            foreach (SceneObject r in list) Object(w, r, ids, assetPath);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    static void Number(SceneObject o, Dictionary<EngineObject, int> ids)
    {
        // Count is read before the entry is added, so ids start at 1 and follow tree order: a
        // first root with two components besides its Transform gets 1, they get 2 and 3, and its
        // first child gets 4.
        ids[o] = ids.Count + 1;
        foreach (Component c in o.Components)
            if (c is not Transform) ids[c] = ids.Count + 1;
        foreach (Transform child in o.Transform.Children) Number(child.SceneObject, ids);
    }

    static void Object(Utf8JsonWriter w, SceneObject o, Dictionary<EngineObject, int> ids, Func<EngineObject, string?>? assetPath)
    {
        w.WriteStartObject();
        w.WriteNumber("id", ids[o]);
        w.WriteString("name", o.Name);
        // Active, tag and layer are written only when they differ from true, Untagged and 0.
        if (!o.ActiveSelf) w.WriteBoolean("active", false);
        if (o.Tag != "Untagged") w.WriteString("tag", o.Tag);
        if (o.Layer != 0) w.WriteNumber("layer", o.Layer);
        w.WriteStartObject("transform");
        WriteVector(w, "position", o.Transform.LocalPosition);
        // Three Euler angles, unlike a Quaternion field, which Value writes as four numbers.
        WriteVector(w, "rotation", o.Transform.LocalEulerAngles);
        WriteVector(w, "scale", o.Transform.LocalScale);
        w.WriteEndObject();
        w.WriteStartArray("components");
        foreach (Component c in o.Components)
        {
            // The transform has its own block above. A destroyed component was still numbered, so
            // skipping it leaves a gap in the ids; Value writes null for references to it.
            if (c is Transform || c.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteNumber("id", ids[c]);
            // Reflection joins a nested type to its outer type with a plus sign, so Outer+Inner is
            // written as Outer.Inner.
            w.WriteString("type", (c.GetType().FullName ?? c.GetType().Name).Replace('+', '.'));
            if (c is Behaviour { Enabled: false }) w.WriteBoolean("enabled", false);
            w.WritePropertyName("fields");
            Members(w, c, ids, assetPath);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (o.Transform.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (Transform child in o.Transform.Children) Object(w, child.SceneObject, ids, assetPath);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    static void Members(Utf8JsonWriter w, object target, Dictionary<EngineObject, int> ids, Func<EngineObject, string?>? assetPath)
    {
        w.WriteStartObject();
        foreach (SerializedMembers.Member m in SerializedMembers.Of(target.GetType()).All)
        {
            object? value = m.Get(target);
            w.WritePropertyName(m.Name);
            Value(w, value, ids, assetPath);
        }
        w.WriteEndObject();
    }

    static void Value(Utf8JsonWriter w, object? value, Dictionary<EngineObject, int> ids, Func<EngineObject, string?>? assetPath)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            // Floats and doubles must be finite, as the writer throws ArgumentException on NaN and
            // infinity.
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            // Takes the integer types and char, which is written as its code: 'A' becomes 65. A
            // ulong above long.MaxValue throws OverflowException.
            case IConvertible c when value.GetType().IsPrimitive: w.WriteNumberValue(c.ToInt64(CultureInfo.InvariantCulture)); break;
            case Vector2 v: w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteEndArray(); break;
            case Vector3 v: w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteEndArray(); break;
            case Vector4 v: w.WriteStartArray(); w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z); w.WriteNumberValue(v.W); w.WriteEndArray(); break;
            case Quaternion q: w.WriteStartArray(); w.WriteNumberValue(q.X); w.WriteNumberValue(q.Y); w.WriteNumberValue(q.Z); w.WriteNumberValue(q.W); w.WriteEndArray(); break;
            case EngineObject eo:
                if (eo.IsDestroyed) { w.WriteNullValue(); break; }
                // Transforms have no id of their own, so a reference to one is looked up as its
                // scene object. An id wins over an asset path, and what has neither becomes null.
                EngineObject key = eo is Transform t ? t.SceneObject : eo;
                if (ids.TryGetValue(key, out int id))
                {
                    w.WriteStartObject(); w.WriteNumber("ref", id); w.WriteEndObject();
                }
                else if (assetPath?.Invoke(eo) is { } path)
                {
                    w.WriteStartObject(); w.WriteString("asset", path); w.WriteEndObject();
                }
                else w.WriteNullValue();
                break;
            // Only arrays and List itself become JSON arrays; other collections fall through to
            // Members.
            case IEnumerable items when value is Array || (value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)):
                w.WriteStartArray();
                foreach (object? item in items) Value(w, item, ids, assetPath);
                w.WriteEndArray();
                break;
            // Other classes and structs are written inline without a type name, once for each
            // place that refers to them. Such objects must not form a cycle, since visited ones
            // are not remembered.
            default: Members(w, value, ids, assetPath); break;
        }
    }

    static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
