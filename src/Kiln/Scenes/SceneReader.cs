/*
 * Turns scene and prefab JSON into trees of objects with their components attached and filled.
 * Read checks the top level of the file and then drives a ReadPass in two steps: Object walks the
 * entries depth first, making objects and components and noting their ids, and FillFields sets the
 * component members once every id is known. Value converts JSON by the type of the member and
 * calls itself for elements, while Composite goes back through Fill for nested objects.
 * FillMembers uses the same conversion on a plain object without the first step.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Reads the scene and prefab files (format in README.md beside this file) into object trees that
/// belong to no scene yet: templates, inactive, not woken. Components get their fields before
/// anything wakes, so a wake sees the values of the file.
/// </summary>
public sealed class SceneReader
{
    readonly ComponentTypes types;
    readonly Func<string, Type, EngineObject?>? assets;

    /// <param name="types">Resolves the component type names of the file.</param>
    /// <param name="assets">Loads an asset by package path for <c>{"asset": path}</c> values; null refuses them.</param>
    public SceneReader(ComponentTypes types, Func<string, Type, EngineObject?>? assets = null)
    {
        this.types = types;
        this.assets = assets;
    }

    /// <summary>The root objects of the file, in file order. Throws <see cref="SceneFormatException"/> on a malformed file.</summary>
    public IReadOnlyList<SceneObject> Read(ReadOnlySpan<byte> utf8Json, string source)
    {
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(utf8Json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e) { throw new SceneFormatException($"{source}: {e.Message}", e); }
        // The JsonElements kept in the pass are views into this document, so FillFields has to run
        // before it is disposed.
        using (doc)
        {
            JsonElement top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw new SceneFormatException($"{source}: the file is not a JSON object.");
            // A file without a format is accepted; one that has it must give the number 1, and the
            // text "1" is refused.
            if (top.TryGetProperty("format", out JsonElement format) && (format.ValueKind != JsonValueKind.Number || format.GetInt32() != 1))
                throw new SceneFormatException($"{source}: unknown format {format}.");
            if (!top.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneFormatException($"{source}: no \"objects\" array.");
            // A new pass for each file keeps ids local to it, so two files may both use id 1.
            var read = new ReadPass(this, source);
            var roots = new List<SceneObject>();
            try
            {
                foreach (JsonElement o in objects.EnumerateArray())
                    roots.Add(read.Object(o, null));
                read.FillFields();
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
            {
                foreach (SceneObject root in roots) EngineObject.DestroyImmediate(root);
                throw new SceneFormatException($"{source}: {e.Message}", e);
            }
            return roots;
        }
    }

    /// <summary>Reads a string of JSON; see <see cref="Read(ReadOnlySpan{byte}, string)"/>.</summary>
    public IReadOnlyList<SceneObject> Read(string json, string source) => Read(System.Text.Encoding.UTF8.GetBytes(json), source);

    /// <summary>
    /// Fills the members of a plain object (not a component) from a JSON object of fields, with the
    /// value forms of scene files; references to objects of a file are not available here.
    /// Throws <see cref="SceneFormatException"/> on a wrong value.
    /// </summary>
    internal void FillMembers(object target, JsonElement fields, string source, string where)
    {
        // This pass has no ids, so a "ref" value fails here, while an "asset" value still goes to
        // the loader. A SceneFormatException from the pass does not match the filter and keeps its
        // message, which already starts with the source.
        try { new ReadPass(this, source).FillPlain(target, fields, where); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new SceneFormatException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Holds the state of one read: the ids seen so far and the components whose fields still wait.
    /// The source only labels messages.
    /// </summary>
    sealed class ReadPass(SceneReader owner, string source)
    {
        public void FillPlain(object target, JsonElement fields, string where) => Fill(target, fields, where);

        /// <summary>
        /// Objects and components share this one range of ids; an entry without an id is absent and
        /// cannot be referenced.
        /// </summary>
        readonly Dictionary<long, EngineObject> ids = [];
        /// <summary>
        /// Components in the order they were made, with their unread fields. Since Object handles
        /// components before children, a parent's components are filled before those of its
        /// children.
        /// </summary>
        readonly List<(Component Target, JsonElement Fields)> pending = [];

        /// <summary>
        /// Builds one entry and everything below it; parent is null for a root. Fields are only
        /// queued here, because a reference may name an object that comes later in the file.
        /// </summary>
        public SceneObject Object(JsonElement e, Transform? parent)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail("an object entry is not a JSON object");
            // A name that is missing or not a text gives "New Object"; names need not be unique,
            // as references go by id.
            var so = new SceneObject(Text(e, "name") ?? "New Object", null);
            if (e.TryGetProperty("tag", out JsonElement tag)) so.Tag = tag.GetString() ?? "Untagged";
            if (e.TryGetProperty("layer", out JsonElement layer))
            {
                int n = layer.GetInt32();
                if (n is < 0 or > 31) throw Fail($"layer {n} of '{so.Name}' is outside 0..31");
                so.Layer = n;
            }
            if (e.TryGetProperty("active", out JsonElement active) && !active.GetBoolean()) so.SetActive(false);
            Remember(e, so);
            // The parent is set before the transform is read, so the file's values are applied as
            // local ones under that parent.
            if (parent is not null) so.Transform.SetParent(parent, false);
            if (e.TryGetProperty("transform", out JsonElement t)) ReadTransform(so.Transform, t);
            if (e.TryGetProperty("components", out JsonElement comps))
                foreach (JsonElement c in comps.EnumerateArray())
                    Component(so, c);
            // A child is attached through its parent's transform, so the returned object is not
            // needed. The JSON parser's default depth limit of 64 also bounds this recursion.
            if (e.TryGetProperty("children", out JsonElement children))
                foreach (JsonElement c in children.EnumerateArray())
                    Object(c, so.Transform);
            return so;
        }

        /// <summary>
        /// A key that is absent leaves the transform's present value. A null is different: Value
        /// turns it into the default Vector3, so "scale": null gives (0, 0, 0).
        /// </summary>
        void ReadTransform(Transform t, JsonElement e)
        {
            if (e.TryGetProperty("position", out JsonElement p)) t.LocalPosition = (Vector3)Value(p, typeof(Vector3), "position")!;
            if (e.TryGetProperty("rotation", out JsonElement r)) t.LocalEulerAngles = (Vector3)Value(r, typeof(Vector3), "rotation")!;
            if (e.TryGetProperty("scale", out JsonElement s)) t.LocalScale = (Vector3)Value(s, typeof(Vector3), "scale")!;
        }

        /// <summary>
        /// Creates a component by its type name, attaches it and queues its fields. A missing type
        /// name fails the read, whereas an unknown one is logged and skipped; its id is then not
        /// recorded, so a "ref" to it fails.
        /// </summary>
        void Component(SceneObject so, JsonElement e)
        {
            string? typeName = Text(e, "type");
            if (string.IsNullOrEmpty(typeName)) throw Fail($"a component of '{so.Name}' has no type");
            Component? c;
            // Reflection wraps what a constructor throws in TargetInvocationException, which
            // Read's filter does not list, so it is turned into a format error here with the inner
            // message.
            try { c = owner.types.Create(typeName); }
            catch (TargetInvocationException failure)
            {
                throw new SceneFormatException($"{source}: the component '{typeName}' of '{so.Name}' failed to construct: {failure.InnerException?.Message}", failure);
            }
            if (c is null)
            {
                // Like a missing script: the object loads without it and the file stays usable.
                Log.Error($"{source}: the component type '{typeName}' on '{so.Name}' could not be found.");
                return;
            }
            // Enabled is set before the component is attached, so attaching already sees the
            // file's value. On a component that is not a Behaviour the key is ignored.
            if (c is Behaviour b && e.TryGetProperty("enabled", out JsonElement enabled)) b.Enabled = enabled.GetBoolean();
            so.AddComponent(c);
            Remember(e, c);
            if (e.TryGetProperty("fields", out JsonElement fields)) pending.Add((c, fields));
        }

        public void FillFields()
        {
            // Nothing done while filling adds to pending, which this enumeration relies on.
            // OnAfterSceneRead runs straight after its own component is filled, so components
            // later in the list may still have unset fields at that point.
            foreach ((Component target, JsonElement fields) in pending)
            {
                Fill(target, fields, target.GetType().Name);
                if (target is ISceneReadReceiver receiver) receiver.OnAfterSceneRead();
            }
        }

        /// <summary>
        /// Sets the named members of a component or nested object. Members the JSON leaves out keep
        /// their values, and a name given twice is set twice, so the later one wins.
        /// </summary>
        void Fill(object target, JsonElement fields, string where)
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Fail($"the fields of {where} are not a JSON object");
            SerializedMembers members = SerializedMembers.Of(target.GetType());
            foreach (JsonProperty p in fields.EnumerateObject())
            {
                SerializedMembers.Member? m = members.Find(p.Name);
                if (m is null)
                {
                    // An unknown name is only a warning, so a file with a field the type lacks
                    // still loads; a known name with a wrong value fails the read.
                    Log.Warning($"{source}: {where} has no field '{p.Name}'.");
                    continue;
                }
                object? value = Value(p.Value, m.Type, $"{where}.{p.Name}");
                try { m.Set(target, value); }
                catch (TargetInvocationException e) { throw Fail($"{where}.{p.Name}: {e.InnerException?.Message}"); }
            }
        }

        /// <summary>
        /// Converts one JSON value to the given type, trying the special forms first and Composite
        /// last. The where text grows with each level, as in "Door.Steps[2]", so that an error
        /// names the exact place.
        /// </summary>
        object? Value(JsonElement v, Type type, string where)
        {
            // Null becomes the default of a plain value type and null for the rest: 0 for int,
            // null for int? and for string.
            if (v.ValueKind == JsonValueKind.Null)
                return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
            type = Nullable.GetUnderlyingType(type) ?? type;
            try
            {
                // A value that is not a text is kept as its raw JSON, so 12 fills a string member
                // with "12".
                if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
                if (type == typeof(object))
                    return v.ValueKind switch
                    {
                        JsonValueKind.String => v.GetString(),
                        JsonValueKind.Number => v.GetDouble(),
                        JsonValueKind.True or JsonValueKind.False => v.GetBoolean(),
                        _ => throw Fail($"{where}: a field of type object takes a number, a text or a truth value"),
                    };
                if (type == typeof(bool)) return v.GetBoolean();
                // A text is matched to the enum's names without regard to case. A number is taken
                // as it is, without a check that the enum defines it.
                if (type.IsEnum)
                    return v.ValueKind == JsonValueKind.String
                        ? Enum.Parse(type, v.GetString()!, ignoreCase: true)
                        : Enum.ToObject(type, v.GetInt64());
                // Numbers pass through double and are then converted, so for an int 2.5 becomes 2
                // and 3.5 becomes 4 (halves go to the even number). A value out of range, such as
                // 300 for a byte, overflows and is reported as a failure below.
                if (type.IsPrimitive || type == typeof(decimal))
                    return Convert.ChangeType(v.ValueKind == JsonValueKind.String ? double.Parse(v.GetString()!, CultureInfo.InvariantCulture) : v.GetDouble(), type, CultureInfo.InvariantCulture);
                if (type == typeof(Vector2)) { float[] f = Floats(v, 2, "x", "y"); return new Vector2(f[0], f[1]); }
                if (type == typeof(Vector3)) { float[] f = Floats(v, 3, "x", "y", "z"); return new Vector3(f[0], f[1], f[2]); }
                if (type == typeof(Vector4)) { float[] f = Floats(v, 4, "x", "y", "z", "w"); return new Vector4(f[0], f[1], f[2], f[3]); }
                if (type == typeof(Quaternion))
                {
                    // Three numbers are Euler angles in degrees; four numbers, or an object, are
                    // the raw x, y, z, w.
                    if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
                        return MathUtil.FromEulerDegrees((Vector3)Value(v, typeof(Vector3), where)!);
                    float[] f = Floats(v, 4, "x", "y", "z", "w");
                    return new Quaternion(f[0], f[1], f[2], f[3]);
                }
                // Tested before Composite, so an engine object is looked up or loaded and never
                // constructed from the member's JSON.
                if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(v, type, where);
                if (type.IsArray)
                {
                    Type element = type.GetElementType()!;
                    var array = Array.CreateInstance(element, v.GetArrayLength());
                    int i = 0;
                    // The element is converted before i++ takes effect, so the index in the
                    // message and the slot filled are the same.
                    foreach (JsonElement item in v.EnumerateArray()) array.SetValue(Value(item, element, $"{where}[{i}]"), i++);
                    return array;
                }
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    Type element = type.GetGenericArguments()[0];
                    var list = (IList)Activator.CreateInstance(type)!;
                    int i = 0;
                    foreach (JsonElement item in v.EnumerateArray()) list.Add(Value(item, element, $"{where}[{i++}]"));
                    return list;
                }
                return Composite(v, type, where);
            }
            catch (SceneFormatException) { throw; }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException or InvalidCastException or JsonException)
            {
                // Failures of an inner element arrive as SceneFormatException and are rethrown
                // unchanged above, so the message keeps the deepest place instead of being wrapped
                // at each level.
                throw Fail($"{where}: {v.GetRawText()} is not a {type.Name} ({e.Message})");
            }
        }

        // Other value types (colours, rectangles) come as an array for a constructor of that many
        // numbers (optional ones may be left out), "#RRGGBB[AA]" for a four-float constructor, or
        // an object of their members.
        object? Composite(JsonElement v, Type type, string where)
        {
            if (v.ValueKind == JsonValueKind.Array || (v.ValueKind == JsonValueKind.String && v.GetString()!.StartsWith('#')))
            {
                bool hex = v.ValueKind == JsonValueKind.String;
                // A hex text always yields four numbers: "#FF8000" gives 1, about 0.502, 0 and 1.
                double[] n = hex ? [.. HexColour(v.GetString()!).Select(f => (double)f)] : [.. v.EnumerateArray().Select(x => x.GetDouble())];
                foreach (ConstructorInfo ctor in type.GetConstructors())
                {
                    ParameterInfo[] ps = ctor.GetParameters();
                    // The first constructor that fits is used: it must take at least as many
                    // parameters as there are numbers, and those beyond must be optional. Three
                    // numbers thus fit (float, float, float, float = 1), with 1 filled in last.
                    if (ps.Length < n.Length || ps.Skip(n.Length).Any(p => !p.IsOptional)) continue;
                    if (!ps.All(p => p.ParameterType.IsPrimitive && p.ParameterType != typeof(bool) && p.ParameterType != typeof(char))) continue;
                    // Hex channels are fractions from 0 to 1, which an integer parameter would
                    // round to 0 or 1, so only float parameters qualify.
                    if (hex && ps.Any(p => p.ParameterType != typeof(float))) continue;
                    var args = new object?[ps.Length];
                    for (int i = 0; i < ps.Length; i++)
                        args[i] = i < n.Length ? Convert.ChangeType(n[i], ps[i].ParameterType, CultureInfo.InvariantCulture) : ps[i].DefaultValue;
                    return ctor.Invoke(args);
                }
                throw Fail($"{where}: {type.Name} cannot be made from {n.Length} numbers");
            }
            if (v.ValueKind != JsonValueKind.Object || type.IsAbstract || type.IsInterface)
                throw Fail($"{where}: {v.GetRawText()} is not a {type.Name}");
            // A struct stays boxed in this object variable, so the members Fill sets land in the
            // same box that is returned.
            object target = Activator.CreateInstance(type)!;
            Fill(target, v, where);
            return target;
        }

        static float[] HexColour(string text)
        {
            ReadOnlySpan<char> hex = text.AsSpan(1);
            if (hex.Length is not (6 or 8)) throw new FormatException("a colour is #RRGGBB or #RRGGBBAA");
            var f = new float[4];
            // With six digits the fourth step finds 6 < 6 false and alpha becomes 1; with eight,
            // "80" gives 128 / 255, about 0.502.
            for (int i = 0; i < 4; i++)
                f[i] = i * 2 < hex.Length ? int.Parse(hex.Slice(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f : 1f;
            return f;
        }

        /// <summary>
        /// Resolves a reference by id within this file or by package path through the loader; if
        /// both keys are present, "ref" is used.
        /// </summary>
        EngineObject? Reference(JsonElement v, Type type, string where)
        {
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out JsonElement id))
            {
                if (!ids.TryGetValue(id.GetInt64(), out EngineObject? target))
                    throw Fail($"{where}: no object or component has the id {id}");
                // The target itself is preferred when it has the right type. Otherwise the lookup
                // moves between an object and its components, so the id of an object can fill a
                // Transform member, and the id of one component can reach another on the same
                // object.
                EngineObject? fitted = target switch
                {
                    _ when type.IsInstanceOfType(target) => target,
                    SceneObject so when type == typeof(Transform) => so.Transform,
                    SceneObject so => so.GetComponent(type),
                    Component c when type == typeof(SceneObject) => c.SceneObject,
                    Component c => c.SceneObject.GetComponent(type),
                    _ => null,
                };
                if (fitted is null) throw Fail($"{where}: the id {id} is not a {type.Name}");
                return fitted;
            }
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out JsonElement path))
            {
                string p = path.GetString() ?? "";
                // Unlike an unknown id, an asset that cannot be loaded, or a reader without a
                // loader, does not stop the read: the error is logged and the member is set to
                // null.
                EngineObject? asset = owner.assets?.Invoke(p, type);
                if (asset is null) Log.Error($"{source}: {where}: the asset '{p}' could not be loaded as {type.Name}.");
                return asset;
            }
            throw Fail($"{where}: a reference is {{\"ref\": id}} or {{\"asset\": path}}");
        }

        /// <summary>
        /// Reads n floats from an array of exactly that length or from an object by name. Names
        /// missing from the object stay 0, so {"x": 2} read as a Vector3 is (2, 0, 0).
        /// </summary>
        static float[] Floats(JsonElement v, int n, params string[] names)
        {
            var f = new float[n];
            if (v.ValueKind == JsonValueKind.Array)
            {
                if (v.GetArrayLength() != n) throw new FormatException($"expected {n} numbers");
                int i = 0;
                foreach (JsonElement x in v.EnumerateArray()) f[i++] = x.GetSingle();
                return f;
            }
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"expected {n} numbers");
            for (int i = 0; i < n; i++)
                if (v.TryGetProperty(names[i], out JsonElement x)) f[i] = x.GetSingle();
            return f;
        }

        void Remember(JsonElement e, EngineObject o)
        {
            if (!e.TryGetProperty("id", out JsonElement id)) return;
            // A repeated id fails the read, since a reference to it would be ambiguous.
            if (!ids.TryAdd(id.GetInt64(), o)) throw Fail($"the id {id} is used twice");
        }

        /// <summary>
        /// A value of another kind counts as missing, so each caller decides between a default and
        /// a failure.
        /// </summary>
        static string? Text(JsonElement e, string name) =>
            e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        /// <summary>
        /// Returns the exception rather than throwing it, so callers write throw and the compiler
        /// knows the path ends there.
        /// </summary>
        SceneFormatException Fail(string message) => new($"{source}: {message}.");
    }
}
