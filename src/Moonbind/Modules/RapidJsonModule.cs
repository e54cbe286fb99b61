/*
 * Exposes a JSON encoder and decoder to Lua scripts as a table of native functions. Open has to
 * run before the others, because it creates two marker metatables in the Lua registry whose
 * references the rest of the class reads. Encode walks the Lua value through WriteValue and
 * WriteTable, which call each other for nested tables, while Decode parses the whole text first
 * and then rebuilds it as Lua values through PushElement. The markers link both directions:
 * decoded tables carry one, and WriteTable looks for it before it guesses the shape from the keys.
 * Data travels over the Lua stack, so each helper has to leave the stack as its caller expects.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using KeraLua;

namespace Moonbind;

/// <summary>
/// The native module "rapidjson": JSON over System.Text.Json. encode(value[, {pretty, sort_keys}])
/// and decode(text) answer (nil, message) on failure; rapidjson.null stands for JSON null;
/// object() and array() make (or mark) tables that encode as {} and [] even when empty. Tables with
/// keys 1..n are arrays; Lua integers and JSON numbers without fraction or exponent stay integers.
/// </summary>
public sealed class RapidJsonModule
{
    /// <summary>
    /// Limits nesting in both directions and also sizes the stack reservations in Encode and
    /// Decode, so those grow with it.
    /// </summary>
    private const int MaxDepth = 128;
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Lua receives only a native function pointer, which the garbage collector can't see. These
    /// fields keep the delegates alive for as long as the module instance is.
    /// </summary>
    private readonly KeraLua.LuaFunction _open, _encode, _decode, _object, _array;
    /// <summary>
    /// Registry references to the marker metatables; 0 means that Open has not created them yet.
    /// </summary>
    private int _objectMeta, _arrayMeta;

    private RapidJsonModule()
    {
        _open = Open;
        _encode = Encode;
        _decode = Decode;
        // The lambdas read the field when called, not here, where it is still 0.
        _object = state => Mark(state, _objectMeta);
        _array = state => Mark(state, _arrayMeta);
    }

    /// <summary>Registers "rapidjson" in the environment, opened on its first require.</summary>
    public static void Install(LuaEnv env) => env.AddBuildin("rapidjson", new RapidJsonModule()._open);

    private int Open(IntPtr state)
    {
        KeraLua.Lua l = KeraLua.Lua.FromIntPtr(state);
        // A second open must reuse the markers: tables are recognised by the identity of their
        // metatable, so new ones would orphan tables marked earlier.
        if (_objectMeta == 0)
        {
            _objectMeta = NewMarker(l, "object");
            _arrayMeta = NewMarker(l, "array");
        }
        l.NewTable();
        foreach (var (name, function) in new[] { ("encode", _encode), ("decode", _decode), ("object", _object), ("array", _array) })
        {
            l.PushCFunction(function);
            l.SetField(-2, name);
        }
        // A null pointer is used instead of nil because storing nil in a Lua table removes the
        // entry. Light userdata compares by address, so a decoded null equals this field.
        l.PushLightUserData(IntPtr.Zero);
        l.SetField(-2, "null");
        return 1;
    }

    private static int NewMarker(KeraLua.Lua l, string kind)
    {
        l.NewTable();
        l.PushString(kind);
        l.SetField(-2, "__jsontype");
        // Ref pops the table and returns its registry key; the registry entry also keeps the
        // marker from being collected.
        return l.Ref(LuaRegistry.Index);
    }

    private static int Mark(IntPtr state, int meta)
    {
        KeraLua.Lua l = KeraLua.Lua.FromIntPtr(state);
        // Anything but a table, including no argument, gives a new empty table. A given table is
        // marked in place and returned, and its previous metatable is replaced.
        if (l.Type(1) != LuaType.Table)
        {
            l.SetTop(0);
            l.NewTable();
        }
        l.SetTop(1);
        l.RawGetInteger(LuaRegistry.Index, meta);
        l.SetMetaTable(1);
        return 1;
    }

    private int Encode(IntPtr state) => NativeModule.Guard(state, l =>
    {
        bool pretty = false, sortKeys = false;
        if (l.Type(2) == LuaType.Table)
        {
            // Raw reads: a metamethod could run script code, and its error would unwind through this frame.
            l.PushString("pretty");
            // RawGet replaces the key with its value, so the two reads leave two values for the
            // Pop below.
            l.RawGet(2);
            pretty = l.ToBoolean(-1);
            l.PushString("sort_keys");
            l.RawGet(2);
            sortKeys = l.ToBoolean(-1);
            l.Pop(2);
        }
        using var memory = new MemoryStream();
        // The writer has its own inner scope because disposing it flushes the buffered output;
        // memory would be incomplete if read before that.
        using (var writer = new Utf8JsonWriter(memory, new JsonWriterOptions
        {
            Indented = pretty,
            // Chinese text stays readable in the output: the result is data, not HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            // Each open level keeps one value on the stack while it is written, and walking keys
            // needs two more for a moment. Lua guarantees only a few free slots, so 128 * 3 + 10 =
            // 394 are requested up front.
            l.CheckStack(MaxDepth * 3 + 10);
            WriteValue(l, 1, writer, sortKeys, 0);
        }
        l.PushBuffer(memory.ToArray());
        return 1;
    });

    private void WriteValue(KeraLua.Lua l, int index, Utf8JsonWriter writer, bool sortKeys, int depth)
    {
        switch (l.Type(index))
        {
            case LuaType.Nil:
            case LuaType.None:
                writer.WriteNullValue();
                break;
            case LuaType.LightUserData when l.ToUserData(index) == IntPtr.Zero:
                writer.WriteNullValue();
                break;
            case LuaType.Boolean:
                writer.WriteBooleanValue(l.ToBoolean(index));
                break;
            case LuaType.Number:
                // This tests the number's subtype, not its value: 3 is written as 3, while 3.0
                // goes on to the float branch.
                if (l.IsInteger(index))
                {
                    writer.WriteNumberValue(l.ToInteger(index));
                    break;
                }
                double d = l.ToNumber(index);
                if (!double.IsFinite(d))
                    throw new NativeModuleException("rapidjson.encode: NaN and infinity have no JSON form");
                string text = d.ToString("R", CultureInfo.InvariantCulture);
                // A float keeps a fraction or exponent so that it decodes as a float again.
                if (!text.Contains('.') && !text.Contains('E'))
                    text += ".0";
                // Written raw because WriteNumberValue would shorten 3.0 to 3. Validation can be
                // skipped, as the text is always a formatted finite double.
                writer.WriteRawValue(text, skipInputValidation: true);
                break;
            case LuaType.String:
                writer.WriteStringValue(Text(l.ToBuffer(index, false) ?? []));
                break;
            case LuaType.Table:
                // The outermost table has depth 0, so 128 nested tables pass and the 129th throws.
                // No visited set is kept, so this is also what ends a cycle; a table reached twice
                // without a cycle is simply written twice.
                if (depth >= MaxDepth)
                    throw new NativeModuleException("rapidjson.encode: tables nested too deeply (or a cycle)");
                // Made absolute because the pushes in WriteTable would shift a relative index.
                WriteTable(l, l.AbsIndex(index), writer, sortKeys, depth);
                break;
            default:
                throw new NativeModuleException($"rapidjson.encode: a {l.TypeName(l.Type(index))} has no JSON form");
        }
    }

    /// <summary>
    /// Works in two passes: the first collects all keys, since the array or object decision, the
    /// duplicate check and sorting must be settled before anything is written; the second fetches
    /// the values.
    /// </summary>
    private void WriteTable(KeraLua.Lua l, int table, Utf8JsonWriter writer, bool sortKeys, int depth)
    {
        bool? marked = MarkedAsArray(l, table);
        long count = 0, maxKey = 0;
        bool sequence = true;
        var keys = new List<(string Text, object Key)>();
        l.PushNil();
        while (l.Next(table))
        {
            count++;
            switch (l.Type(-2))
            {
                case LuaType.Number when l.IsInteger(-2):
                    long k = l.ToInteger(-2);
                    if (k < 1)
                        sequence = false;
                    maxKey = Math.Max(maxKey, k);
                    keys.Add((k.ToString(CultureInfo.InvariantCulture), k));
                    break;
                // Lua turns float keys with an integral value such as 2.0 into integers, so what
                // arrives here is typically a key like 1.5.
                case LuaType.Number:
                    sequence = false;
                    double f = l.ToNumber(-2);
                    keys.Add((f.ToString("R", CultureInfo.InvariantCulture), f));
                    break;
                case LuaType.String:
                    sequence = false;
                    // The original bytes are kept beside the text because the second pass needs
                    // them to look the value up.
                    byte[] bytes = l.ToBuffer(-2, false) ?? [];
                    keys.Add((Utf8.GetString(Text(bytes)), bytes));
                    break;
                default:
                    l.Pop(2);
                    throw new NativeModuleException($"rapidjson.encode: a {l.TypeName(l.Type(-1))} key has no JSON form");
            }
            // Drops the value but leaves the key, from which Next continues.
            l.Pop(1);
        }
        // Keys are distinct, so if all are integers from 1 up and the largest equals their count,
        // they are exactly 1..n. Keys 1, 2, 4 give count 3 and maxKey 4, hence an object. An
        // unmarked empty table becomes an object too, and a marker overrides all of this.
        bool asArray = marked ?? (count > 0 && sequence && maxKey == count);
        if (asArray)
        {
            writer.WriteStartArray();
            // The raw length ignores any __len metamethod. A nil inside this range of a marked
            // array is written as null.
            long length = l.RawLen(table);
            for (long i = 1; i <= length; i++)
            {
                l.RawGetInteger(table, i);
                WriteValue(l, l.GetTop(), writer, sortKeys, depth + 1);
                l.Pop(1);
            }
            writer.WriteEndArray();
            return;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (text, _) in keys)
        {
            // 1 and "1" would both be written as "1": one of them would be lost on the way back.
            if (!names.Add(text))
                throw new NativeModuleException($"rapidjson.encode: two keys of one table both become \"{text}\"");
        }
        // Ordinal order compares text, so "10" comes before "2". Unsorted keys keep the order in
        // which Next returned them.
        if (sortKeys)
            keys.Sort((a, b) => string.CompareOrdinal(a.Text, b.Text));
        writer.WriteStartObject();
        foreach (var (text, key) in keys)
        {
            // The key is pushed with its original type, since t[1] and t["1"] are different
            // entries in Lua.
            switch (key)
            {
                case long n: l.PushInteger(n); break;
                case double f: l.PushNumber(f); break;
                default: l.PushBuffer((byte[])key); break;
            }
            l.RawGet(table);
            writer.WritePropertyName(text);
            WriteValue(l, l.GetTop(), writer, sortKeys, depth + 1);
            l.Pop(1);
        }
        writer.WriteEndObject();
    }

    /// <summary>The bytes of a Lua string that goes out as JSON text: anything but valid UTF-8 is refused, never replaced.</summary>
    private static byte[] Text(byte[] bytes) =>
        System.Text.Unicode.Utf8.IsValid(bytes)
            ? bytes
            : throw new NativeModuleException("rapidjson.encode: a string is not valid UTF-8");

    /// <summary>True for tables marked by array(), false for object(), null for plain tables.</summary>
    private bool? MarkedAsArray(KeraLua.Lua l, int table)
    {
        // Nothing is pushed when there is no metatable, so this early return leaves the stack
        // balanced.
        if (!l.GetMetaTable(table))
            return null;
        l.RawGetInteger(LuaRegistry.Index, _arrayMeta);
        // Compares identity, not content: a script's own metatable counts as unmarked even if it
        // has a __jsontype field.
        bool array = l.RawEqual(-1, -2);
        l.Pop(1);
        l.RawGetInteger(LuaRegistry.Index, _objectMeta);
        bool obj = l.RawEqual(-1, -2);
        l.Pop(2);
        return array ? true : obj ? false : null;
    }

    private int Decode(IntPtr state) => NativeModule.Guard(state, l =>
    {
        if (l.Type(1) != LuaType.String)
            throw new NativeModuleException($"rapidjson.decode: string expected, got {l.TypeName(l.Type(1))}");
        byte[] text = l.ToBuffer(1, false) ?? [];
        using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
        l.CheckStack(MaxDepth * 2 + 10);
        PushElement(l, document.RootElement);
        return 1;
    });

    /// <summary>
    /// Leaves exactly one new value on the stack for each call, which the relative indexes below
    /// rely on. The parser's depth limit also bounds this recursion.
    /// </summary>
    private void PushElement(KeraLua.Lua l, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                l.PushLightUserData(IntPtr.Zero);
                break;
            case JsonValueKind.True:
                l.PushBoolean(true);
                break;
            case JsonValueKind.False:
                l.PushBoolean(false);
                break;
            case JsonValueKind.Number:
                string raw = element.GetRawText();
                // The spelling decides: 10 becomes an integer, 10.0 and 1e1 become floats. An
                // integer beyond 64 bits, such as 9223372036854775808, falls through to a double.
                if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && element.TryGetInt64(out long integer))
                    l.PushInteger(integer);
                else
                    l.PushNumber(element.GetDouble());
                break;
            case JsonValueKind.String:
                l.PushBuffer(Utf8.GetBytes(element.GetString() ?? ""));
                break;
            case JsonValueKind.Array:
                l.CreateTable(element.GetArrayLength(), 0);
                long i = 1;
                foreach (JsonElement item in element.EnumerateArray())
                {
                    PushElement(l, item);
                    l.RawSetInteger(-2, i++);
                }
                // Marked even when it has items, so that it still encodes as [] if a script later
                // empties it.
                l.RawGetInteger(LuaRegistry.Index, _arrayMeta);
                l.SetMetaTable(-2);
                break;
            case JsonValueKind.Object:
                l.NewTable();
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    l.PushBuffer(Utf8.GetBytes(property.Name));
                    PushElement(l, property.Value);
                    // Pops key and value. If a name occurs twice, the later value overwrites the
                    // earlier one. Names stay strings, so a table written with key 1 comes back
                    // with key "1".
                    l.RawSet(-3);
                }
                l.RawGetInteger(LuaRegistry.Index, _objectMeta);
                l.SetMetaTable(-2);
                break;
            default:
                throw new NativeModuleException("rapidjson.decode: unexpected JSON token");
        }
    }
}
