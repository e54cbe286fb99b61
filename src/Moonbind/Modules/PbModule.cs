/*
 * Converts between Lua tables and protocol buffer wire bytes, using descriptors loaded at run time
 * rather than generated message classes. Load fills the two name indexes that Encode, Decode and
 * EnumValue look types up in, so a script must load a descriptor set before it names a type from
 * it. Encoding descends from EncodeMessage through the Write methods and returns byte arrays;
 * decoding descends from DecodeInto through ReadValue and leaves its results on the Lua stack.
 * Helpers signal bad input by throwing, and NativeModule.Guard around each script call restores
 * the stack and turns the exception into (nil, message). Stack balance is therefore the main rule
 * to keep: each helper has a fixed effect on the stack that its caller relies on.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;

namespace Moonbind;

/// <summary>
/// The native module "pb": protocol buffers over descriptor sets. pb.load(bytes) adds a serialised
/// FileDescriptorSet; pb.encode(typeName, table) gives the message bytes; pb.decode(typeName, bytes)
/// gives a table (fields by name, repeated fields as arrays, maps as tables, enums as numbers,
/// 64-bit integers as Lua integers, bytes as strings, unset scalars as their defaults);
/// pb.enum(typeName, nameOrNumber) maps an enum value both ways. Bad input raises a Lua error.
/// </summary>
public sealed class PbModule
{
    /// <summary>
    /// Bounds the managed recursion for nested messages in both directions, and separately for
    /// skipped groups. The outermost message has depth 0 and the test is "greater than", so depth
    /// 64 is accepted and 65 is refused.
    /// </summary>
    private const int MaxDepth = 64;
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Needed only to resolve userdata arguments, so that a script can pass a host byte[] or memory
    /// stream where bytes are expected.
    /// </summary>
    private readonly LuaEnv _env;
    /// <summary>
    /// The serialised files of the successful loads so far. They are kept because each load
    /// rebuilds all descriptors together, which lets a later set import files from an earlier one.
    /// </summary>
    private readonly List<(string Name, ByteString Bytes)> _files = new();
    /// <summary>
    /// Keyed by full name without a leading dot, such as "pkg.Outer.Inner", and case-sensitive.
    /// Both indexes are rebuilt from scratch on each load.
    /// </summary>
    private readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDescriptor> _enums = new(StringComparer.Ordinal);
    /// <summary>
    /// Lua stores only a native function pointer, which does not keep its delegate alive. Holding
    /// the delegates in fields stops them being collected while this module object is reachable.
    /// </summary>
    private readonly KeraLua.LuaFunction _open, _load, _encode, _decode, _enum;

    private PbModule(LuaEnv env)
    {
        _env = env;
        _open = Open;
        _load = Load;
        _encode = Encode;
        _decode = Decode;
        _enum = EnumValue;
    }

    /// <summary>Registers "pb" in the environment, opened on its first require.</summary>
    public static void Install(LuaEnv env) => env.AddBuildin("pb", new PbModule(env)._open);

    private int Open(IntPtr state)
    {
        KeraLua.Lua l = KeraLua.Lua.FromIntPtr(state);
        return NativeModule.OpenWithWrapper(l, "Moonbind.Modules.pb.lua",
            ("load", _load), ("encode", _encode), ("decode", _decode), ("enum", _enum));
    }

    /// <summary>
    /// Merges a descriptor set into those already loaded. The work is done on a copy and the shared
    /// state is replaced only after the build succeeds, so a malformed set or an unresolved import
    /// leaves the earlier types usable.
    /// </summary>
    private int Load(IntPtr state) => NativeModule.Guard(state, l =>
    {
        byte[] data = NativeModule.ReadBytes(_env, l, 1, "pb.load");
        FileDescriptorSet set = FileDescriptorSet.Parser.ParseFrom(data);
        var files = new List<(string, ByteString)>(_files);
        foreach (FileDescriptorProto file in set.File)
        {
            // A file whose name is already known replaces the earlier one, so the list holds one
            // entry per file name.
            files.RemoveAll(f => f.Item1 == file.Name);
            files.Add((file.Name, file.ToByteString()));
        }
        // Throws when the files do not link. The builder expects a file to come after the files it
        // imports, so the order of this list matters.
        IReadOnlyList<FileDescriptor> built = FileDescriptor.BuildFromByteStrings(files.Select(f => f.Item2));
        // Nothing before this point has changed the module's fields. Descriptors from the previous
        // build are dropped as a whole, so the indexes do not mix objects from two builds.
        _files.Clear();
        _files.AddRange(files);
        _messages.Clear();
        _enums.Clear();
        foreach (FileDescriptor file in built)
        {
            foreach (MessageDescriptor message in file.MessageTypes)
                Index(message);
            foreach (EnumDescriptor e in file.EnumTypes)
                _enums[e.FullName] = e;
        }
        l.PushBoolean(true);
        return 1;
    });

    /// <summary>
    /// Walks nested types recursively, because a file lists only its top-level messages. Nested
    /// enums are reached here too, under names such as "pkg.Outer.Kind".
    /// </summary>
    private void Index(MessageDescriptor message)
    {
        _messages[message.FullName] = message;
        foreach (MessageDescriptor nested in message.NestedTypes)
            Index(nested);
        foreach (EnumDescriptor e in message.EnumTypes)
            _enums[e.FullName] = e;
    }

    /// <summary>
    /// Takes the type name at stack index 1 and the table at index 2. The whole message is built in
    /// memory first, so a failure midway gives the script no partial bytes.
    /// </summary>
    private int Encode(IntPtr state) => NativeModule.Guard(state, l =>
    {
        MessageDescriptor message = FindMessage(NativeModule.ReadString(l, 1, "type name"));
        byte[] bytes = EncodeMessage(l, 2, message, 0);
        l.PushBuffer(bytes);
        return 1;
    });

    /// <summary>
    /// DecodeMessage leaves exactly one new table on top of the stack, and that table is the single
    /// result returned to Lua.
    /// </summary>
    private int Decode(IntPtr state) => NativeModule.Guard(state, l =>
    {
        MessageDescriptor message = FindMessage(NativeModule.ReadString(l, 1, "type name"));
        byte[] data = NativeModule.ReadBytes(_env, l, 2, "pb.decode");
        DecodeMessage(l, data, message, 0);
        return 1;
    });

    /// <summary>
    /// Maps number to name or name to number according to the Lua type of the second argument. An
    /// unknown value gives a lone nil, while an unknown enum type throws and so gives nil with a
    /// message.
    /// </summary>
    private int EnumValue(IntPtr state) => NativeModule.Guard(state, l =>
    {
        string typeName = NativeModule.ReadString(l, 1, "type name");
        if (!_enums.TryGetValue(typeName.TrimStart('.'), out EnumDescriptor? e))
            throw new NativeModuleException($"pb.enum: unknown enum type '{typeName}'");
        // Only the integer subtype counts as a number here. A float such as 1.0 falls through to
        // the name lookup, is not a string either, and gives nil.
        if (l.Type(2) == LuaType.Number && l.IsInteger(2))
        {
            long number = l.ToInteger(2);
            // Enum numbers are 32-bit on the wire: a wider number must not alias a value by truncation.
            if (number is < int.MinValue or > int.MaxValue)
                throw new NativeModuleException($"pb.enum: {number} is outside the 32-bit range of enum numbers");
            EnumValueDescriptor? byNumber = e.FindValueByNumber((int)number);
            if (byNumber == null)
                l.PushNil();
            else
                l.PushBuffer(Utf8.GetBytes(byNumber.Name));
            return 1;
        }
        EnumValueDescriptor? byName = l.Type(2) == LuaType.String ? e.FindValueByName(NativeModule.ReadString(l, 2, "enum name")) : null;
        if (byName == null)
            l.PushNil();
        else
            l.PushInteger(byName.Number);
        return 1;
    });

    /// <summary>
    /// Accepts the leading-dot form that descriptors use for qualified names: ".pkg.Msg" and
    /// "pkg.Msg" find the same entry.
    /// </summary>
    private MessageDescriptor FindMessage(string typeName) =>
        _messages.TryGetValue(typeName.TrimStart('.'), out MessageDescriptor? message)
            ? message
            : throw new NativeModuleException($"unknown message type '{typeName}'");

    /// <summary>
    /// Returns the wire bytes of the table at the given index and leaves the stack as it found it.
    /// Table keys that match no field of the message are ignored, since the loop goes over the
    /// descriptor's fields and not over the table.
    /// </summary>
    private byte[] EncodeMessage(KeraLua.Lua l, int index, MessageDescriptor message, int depth)
    {
        if (depth > MaxDepth)
            throw new NativeModuleException($"{message.FullName}: messages nested too deeply");
        if (l.Type(index) != LuaType.Table)
            throw new NativeModuleException($"{message.FullName}: table expected, got {l.TypeName(l.Type(index))}");
        // A relative index such as -1 would point at another slot after the first push below, so
        // it is made absolute first.
        index = l.AbsIndex(index);
        // Lua guarantees only a limited number of free slots to a C function, and each nesting
        // level holds values on the stack while it recurses, so room is requested per level.
        l.CheckStack(8);
        using var memory = new MemoryStream();
        // The second argument keeps the memory stream open when the writer is disposed. Disposing
        // flushes the writer's buffer, so ToArray must stay after this block.
        using (var output = new CodedOutputStream(memory, true))
        {
            foreach (FieldDescriptor field in message.Fields.InFieldNumberOrder())
            {
                // The raw read bypasses metamethods, so no script code runs here and no Lua error
                // can jump through the managed frames.
                l.PushBuffer(Utf8.GetBytes(field.Name));
                l.RawGet(index);
                try
                {
                    if (l.Type(-1) == LuaType.Nil)
                        continue;
                    int value = l.GetTop();
                    // Maps are tested first because a map field also counts as repeated. A
                    // singular scalar without presence is left out when it holds its default: with
                    // n = 0, a plain proto3 int32 writes nothing, while an "optional int32" writes
                    // its tag and a zero.
                    if (field.IsMap)
                        WriteMap(l, value, field, output, depth);
                    else if (field.IsRepeated)
                        WriteRepeated(l, value, field, output, depth);
                    else if (field.HasPresence || field.FieldType == FieldType.Message || !IsDefault(l, value, field))
                        WriteTagged(l, value, field, output, depth);
                }
                finally
                {
                    // Runs on the "continue" for nil as well, so each turn of the loop removes the
                    // value it pushed.
                    l.Pop(1);
                }
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Writes the elements 1 to the raw length in order, so non-sequence keys are ignored. A hole
    /// within that range reads as nil and is refused by the element's type check.
    /// </summary>
    private void WriteRepeated(KeraLua.Lua l, int index, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (l.Type(index) != LuaType.Table)
            throw new NativeModuleException($"{field.FullName}: table expected for a repeated field");
        long count = l.RawLen(index);
        if (count == 0)
            return;
        // The packed form has one tag and one byte length for all elements. For field 1 of type
        // int32, {1, 300} becomes 0A 03 01 AC 02, against 08 01 08 AC 02 when each element carries
        // its own tag.
        if (field.IsPacked && IsPackable(field.FieldType))
        {
            using var memory = new MemoryStream();
            using (var packed = new CodedOutputStream(memory, true))
            {
                for (long i = 1; i <= count; i++)
                {
                    l.RawGetInteger(index, i);
                    WriteRaw(l, l.GetTop(), field, packed);
                    l.Pop(1);
                }
            }
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            // Wrapping avoids a copy. It is sound only because ToArray returned a fresh array that
            // nothing else holds or changes.
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(memory.ToArray()));
            return;
        }
        for (long i = 1; i <= count; i++)
        {
            l.RawGetInteger(index, i);
            WriteTagged(l, l.GetTop(), field, output, depth);
            l.Pop(1);
        }
    }

    /// <summary>
    /// Writes each pair as a small length-delimited message with the key as field 1 and the value
    /// as field 2. Entries follow Lua's traversal order, which is unspecified, so equal maps may
    /// give different bytes.
    /// </summary>
    private void WriteMap(KeraLua.Lua l, int index, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (l.Type(index) != LuaType.Table)
            throw new NativeModuleException($"{field.FullName}: table expected for a map field");
        FieldDescriptor keyField = field.MessageType.FindFieldByNumber(1);
        FieldDescriptor valueField = field.MessageType.FindFieldByNumber(2);
        // A nil key starts the traversal. Next pops the previous key and pushes the next key and
        // value, or pushes nothing at the end, so the stack is balanced when the loop finishes.
        l.PushNil();
        while (l.Next(index))
        {
            using var memory = new MemoryStream();
            using (var entry = new CodedOutputStream(memory, true))
            {
                // The key lies just below the value. It must not be converted in place, as that
                // would confuse Next; WriteRaw checks for a real string before calling ToBuffer,
                // so a numeric key for a string field is refused instead of converted.
                WriteTagged(l, l.GetTop() - 1, keyField, entry, depth);
                WriteTagged(l, l.GetTop(), valueField, entry, depth);
            }
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(memory.ToArray()));
            // Drops only the value; the key must stay on top for the following Next.
            l.Pop(1);
        }
    }

    /// <summary>
    /// Writes one value with its tag, without testing for defaults; list elements and map entries
    /// rely on that, since a zero there is still data.
    /// </summary>
    private void WriteTagged(KeraLua.Lua l, int index, FieldDescriptor field, CodedOutputStream output, int depth)
    {
        if (field.FieldType == FieldType.Message)
        {
            // The length precedes the content on the wire, so the nested message is encoded
            // completely before its tag and length are written.
            byte[] nested = EncodeMessage(l, index, field.MessageType, depth + 1);
            output.WriteTag(field.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(nested));
            return;
        }
        output.WriteTag(field.FieldNumber, WireTypeOf(field.FieldType));
        WriteRaw(l, index, field, output);
    }

    /// <summary>
    /// Writes the value alone, with no tag, which is what packed lists need. Messages do not arrive
    /// here: WriteTagged handles them and IsPackable excludes them.
    /// </summary>
    private void WriteRaw(KeraLua.Lua l, int index, FieldDescriptor field, CodedOutputStream output)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: output.WriteDouble(Number(l, index, field)); break;
            case FieldType.Float: output.WriteFloat((float)Number(l, index, field)); break;
            case FieldType.Int64: output.WriteInt64(Integer(l, index, field)); break;
            // Lua integers are signed 64-bit, so the upper half of the unsigned range is carried
            // as negative numbers: -1 is written as 18446744073709551615, and ReadValue turns it
            // back into -1.
            case FieldType.UInt64: output.WriteUInt64(unchecked((ulong)Integer(l, index, field))); break;
            case FieldType.Int32: output.WriteInt32((int)Ranged(l, index, field, int.MinValue, int.MaxValue)); break;
            case FieldType.Fixed64: output.WriteFixed64(unchecked((ulong)Integer(l, index, field))); break;
            case FieldType.Fixed32: output.WriteFixed32((uint)Ranged(l, index, field, 0, uint.MaxValue)); break;
            case FieldType.Bool:
                if (l.Type(index) != LuaType.Boolean)
                    throw new NativeModuleException($"{field.FullName}: boolean expected, got {l.TypeName(l.Type(index))}");
                output.WriteBool(l.ToBoolean(index));
                break;
            case FieldType.String:
            case FieldType.Bytes:
                // Strings go out as the script's bytes: the wire form is the same, and no text is re-encoded on the way.
                if (l.Type(index) != LuaType.String)
                    throw new NativeModuleException($"{field.FullName}: string expected, got {l.TypeName(l.Type(index))}");
                output.WriteBytes(UnsafeByteOperations.UnsafeWrap(l.ToBuffer(index, false) ?? []));
                break;
            case FieldType.UInt32: output.WriteUInt32((uint)Ranged(l, index, field, 0, uint.MaxValue)); break;
            case FieldType.SFixed32: output.WriteSFixed32((int)Ranged(l, index, field, int.MinValue, int.MaxValue)); break;
            case FieldType.SFixed64: output.WriteSFixed64(Integer(l, index, field)); break;
            case FieldType.SInt32: output.WriteSInt32((int)Ranged(l, index, field, int.MinValue, int.MaxValue)); break;
            case FieldType.SInt64: output.WriteSInt64(Integer(l, index, field)); break;
            case FieldType.Enum: output.WriteEnum(EnumNumber(l, index, field)); break;
            default: throw new NativeModuleException($"{field.FullName}: field type {field.FieldType} is not supported");
        }
    }

    /// <summary>
    /// Answers false for a value of the wrong Lua type, so that it goes on to the writer and raises
    /// a type error instead of being dropped silently. Negative zero compares equal to 0 but has
    /// different bits, so the sign test keeps a float field of -0.0 on the wire.
    /// </summary>
    private static bool IsDefault(KeraLua.Lua l, int index, FieldDescriptor field) => field.FieldType switch
    {
        FieldType.Bool => l.Type(index) == LuaType.Boolean && !l.ToBoolean(index),
        FieldType.String or FieldType.Bytes => l.Type(index) == LuaType.String && l.RawLen(index) == 0,
        FieldType.Enum => l.Type(index) == LuaType.Number && l.ToNumber(index) == 0,
        FieldType.Message or FieldType.Group => false,
        _ => l.Type(index) == LuaType.Number && l.ToNumber(index) == 0 && !double.IsNegative(l.ToNumber(index)),
    };

    /// <summary>
    /// Tests the actual type because Lua's own conversion would also accept numeric strings: "5" is
    /// refused here.
    /// </summary>
    private static double Number(KeraLua.Lua l, int index, FieldDescriptor field) =>
        l.Type(index) == LuaType.Number
            ? l.ToNumber(index)
            : throw new NativeModuleException($"{field.FullName}: number expected, got {l.TypeName(l.Type(index))}");

    private static long Integer(KeraLua.Lua l, int index, FieldDescriptor field)
    {
        if (l.Type(index) != LuaType.Number)
            throw new NativeModuleException($"{field.FullName}: integer expected, got {l.TypeName(l.Type(index))}");
        // A float with an exact integer value passes, so 3.0 gives 3, while 3.5 has no integer
        // form and throws.
        return l.ToIntegerX(index) ?? throw new NativeModuleException($"{field.FullName}: number has no integer representation");
    }

    /// <summary>
    /// Checks the bounds before the caller narrows the result. Without it, 4294967296 in a uint32
    /// field would be cast to 0 and written as a valid value.
    /// </summary>
    private static long Ranged(KeraLua.Lua l, int index, FieldDescriptor field, long min, long max)
    {
        long value = Integer(l, index, field);
        return value >= min && value <= max
            ? value
            : throw new NativeModuleException($"{field.FullName}: {value} is out of range");
    }

    /// <summary>
    /// Accepts a value's name or its number. An unknown name throws, but an undeclared number
    /// within 32 bits is written as it is.
    /// </summary>
    private static int EnumNumber(KeraLua.Lua l, int index, FieldDescriptor field)
    {
        if (l.Type(index) == LuaType.String)
        {
            string name = Utf8.GetString(l.ToBuffer(index, false) ?? []);
            return field.EnumType.FindValueByName(name)?.Number
                ?? throw new NativeModuleException($"{field.FullName}: '{name}' is not a value of {field.EnumType.FullName}");
        }
        return (int)Ranged(l, index, field, int.MinValue, int.MaxValue);
    }

    private void DecodeMessage(KeraLua.Lua l, byte[] data, MessageDescriptor message, int depth)
    {
        l.NewTable();
        DecodeInto(l, l.GetTop(), data, message, depth);
    }

    /// <summary>
    /// Decodes into the table at <paramref name="table"/>, which may already hold fields: a message seen
    /// again merges into it (scalars replaced, repeated fields appended, nested messages merged).
    /// </summary>
    private void DecodeInto(KeraLua.Lua l, int table, byte[] data, MessageDescriptor message, int depth)
    {
        // Each nested message is read through a new CodedInputStream over its own bytes, so
        // nesting has to be counted here and not by the stream.
        if (depth > MaxDepth)
            throw new NativeModuleException($"{message.FullName}: messages nested too deeply");
        l.CheckStack(8);
        var input = new CodedInputStream(data);
        // Field numbers met in this call only. The loop over the descriptor's fields at the end
        // uses it to find those that still need a default.
        var seen = new HashSet<int>();
        while (!input.IsAtEnd)
        {
            uint tag = ReadTag(input, message);
            FieldDescriptor? field = message.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            WireFormat.WireType wireType = WireFormat.GetTagWireType(tag);
            // A repeated scalar is accepted in packed or unpacked form, whichever the schema
            // declares, and one message may mix both.
            bool packed = field != null && field.IsRepeated && !field.IsMap && IsPackable(field.FieldType) && wireType == WireFormat.WireType.LengthDelimited;
            // A known field with an unexpected wire type is treated like an unknown one: its data
            // is skipped and it does not count as seen, so it may still get its default.
            if (field == null || (!packed && wireType != WireTypeOf(field.FieldType)))
            {
                SkipField(input, tag, message, 0);
                continue;
            }
            seen.Add(field.FieldNumber);
            if (field.IsMap)
            {
                // The stack holds the container, then the key and value pushed by DecodeMapEntry.
                // RawSet consumes the pair, with the container at -3, and the pop removes the
                // container. A repeated key overwrites the earlier entry.
                ContainerFor(l, table, field);
                DecodeMapEntry(l, input.ReadBytes().ToByteArray(), field, depth);
                l.RawSet(-3);
                l.Pop(1);
            }
            else if (field.IsRepeated)
            {
                ContainerFor(l, table, field);
                int list = l.GetTop();
                // Continues after the elements already stored, so fields split over several
                // occurrences are joined: [1, 2] followed by 3 stores the 3 at index 3.
                long next = l.RawLen(list) + 1;
                if (packed)
                {
                    var values = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!values.IsAtEnd)
                    {
                        ReadValue(l, values, field, depth);
                        l.RawSetInteger(list, next++);
                    }
                }
                else
                {
                    ReadValue(l, input, field, depth);
                    l.RawSetInteger(list, next);
                }
                l.Pop(1);
            }
            else if (field.FieldType == FieldType.Message && l.GetField(table, field.Name) == LuaType.Table)
            {
                // The same singular message twice on the wire: the second merges into the first.
                DecodeInto(l, l.GetTop(), input.ReadBytes().ToByteArray(), field.MessageType, depth + 1);
                l.Pop(1);
            }
            else
            {
                // The GetField in the condition above ran for a message field and left a non-table
                // value on the stack, which is removed here. For other types the condition stopped
                // before pushing anything.
                if (field.FieldType == FieldType.Message)
                    l.Pop(1);
                // Of a oneof, the member read last wins: the others it held are cleared.
                if (field.RealContainingOneof is { } oneof)
                {
                    foreach (FieldDescriptor other in oneof.Fields)
                    {
                        if (other.FieldNumber == field.FieldNumber)
                            continue;
                        l.PushNil();
                        l.SetField(table, other.Name);
                        seen.Remove(other.FieldNumber);
                    }
                }
                ReadValue(l, input, field, depth);
                l.SetField(table, field.Name);
            }
        }
        // Fills in what the input left out. Empty input for a message with "int32 n", "optional
        // int32 m" and "repeated string s" gives n = 0 and an empty table for s, while m stays
        // nil.
        foreach (FieldDescriptor field in message.Fields.InDeclarationOrder())
        {
            if (seen.Contains(field.FieldNumber))
                continue;
            // Fields that track presence, and singular messages, stay absent so that the script
            // can tell unset from zero.
            if (field.HasPresence && !field.IsRepeated || field.FieldType == FieldType.Message && !field.IsRepeated)
                continue;
            // A merged message keeps what its earlier occurrence set.
            bool present = l.GetField(table, field.Name) != LuaType.Nil;
            l.Pop(1);
            if (present)
                continue;
            if (field.IsRepeated)
                l.NewTable();
            else
                PushDefault(l, field);
            l.SetField(table, field.Name);
        }
    }

    /// <summary>Reads a field tag: wider than 32 bits, field number 0 and wire types 6 and 7 are corrupt input.</summary>
    private static uint ReadTag(CodedInputStream input, MessageDescriptor message)
    {
        // Reads the tag as a plain 64-bit varint so that excess width can be seen and refused. The
        // low three bits are the wire type and the rest the field number: 26 is 3 * 8 + 2, so
        // field 3, length-delimited.
        ulong raw = input.ReadUInt64();
        if (raw > uint.MaxValue)
            throw new NativeModuleException($"{message.FullName}: field tag {raw} is wider than 32 bits");
        uint tag = (uint)raw;
        if (WireFormat.GetTagFieldNumber(tag) == 0)
            throw new NativeModuleException($"{message.FullName}: field number 0 is not valid");
        if ((int)WireFormat.GetTagWireType(tag) is 6 or 7)
            throw new NativeModuleException($"{message.FullName}: wire type {(int)WireFormat.GetTagWireType(tag)} is not valid");
        return tag;
    }

    /// <summary>
    /// Consumes the data of one field whose tag has already been read, so that the input stands at
    /// the next tag. Depth counts nested groups only and starts at 0 for each skipped field.
    /// </summary>
    private static void SkipField(CodedInputStream input, uint tag, MessageDescriptor message, int depth)
    {
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireFormat.WireType.Varint: input.ReadUInt64(); break;
            case WireFormat.WireType.Fixed64: input.ReadFixed64(); break;
            case WireFormat.WireType.Fixed32: input.ReadFixed32(); break;
            case WireFormat.WireType.LengthDelimited: input.ReadBytes(); break;
            case WireFormat.WireType.StartGroup:
                if (depth > MaxDepth)
                    throw new NativeModuleException($"{message.FullName}: groups nested too deeply");
                int number = WireFormat.GetTagFieldNumber(tag);
                // A group has no length, so its fields are skipped one by one until an end tag
                // with the same number. For example, tag 11 opens group 1 and tag 12 closes it.
                while (true)
                {
                    if (input.IsAtEnd)
                        throw new NativeModuleException($"{message.FullName}: group {number} is not closed");
                    uint inner = ReadTag(input, message);
                    if (WireFormat.GetTagWireType(inner) == WireFormat.WireType.EndGroup)
                    {
                        if (WireFormat.GetTagFieldNumber(inner) != number)
                            throw new NativeModuleException($"{message.FullName}: group {number} closed by {WireFormat.GetTagFieldNumber(inner)}");
                        break;
                    }
                    SkipField(input, inner, message, depth + 1);
                }
                break;
            // ReadTag has already refused wire types 6 and 7, so what arrives here is an end-group
            // tag with no open group.
            default:
                throw new NativeModuleException($"{message.FullName}: unexpected end of group {WireFormat.GetTagFieldNumber(tag)}");
        }
    }

    /// <summary>
    /// Leaves exactly two values on the stack, the key and above it the value, for the caller's
    /// RawSet.
    /// </summary>
    private void DecodeMapEntry(KeraLua.Lua l, byte[] data, FieldDescriptor field, int depth)
    {
        FieldDescriptor keyField = field.MessageType.FindFieldByNumber(1);
        FieldDescriptor valueField = field.MessageType.FindFieldByNumber(2);
        var input = new CodedInputStream(data);
        int keyIndex = l.GetTop() + 1;
        // Either part may be missing from an entry, so both slots start with defaults. A message
        // value starts as an empty table because PushDefault would give nil, and storing nil would
        // drop the entry.
        PushDefault(l, keyField);
        if (valueField.FieldType == FieldType.Message)
            l.NewTable();
        else
            PushDefault(l, valueField);
        while (!input.IsAtEnd)
        {
            uint tag = ReadTag(input, field.MessageType);
            int number = WireFormat.GetTagFieldNumber(tag);
            FieldDescriptor? target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target == null || WireFormat.GetTagWireType(tag) != WireTypeOf(target.FieldType))
            {
                SkipField(input, tag, field.MessageType, 0);
                continue;
            }
            ReadValue(l, input, target, depth);
            // Replace pops the new value into its reserved slot, so the stack height is unchanged
            // and the last occurrence of a key or value wins.
            l.Replace(number == 1 ? keyIndex : keyIndex + 1);
        }
    }

    /// <summary>
    /// Leaves the field's table on top of the stack, creating it when absent; the caller pops it.
    /// </summary>
    private static void ContainerFor(KeraLua.Lua l, int table, FieldDescriptor field)
    {
        if (l.GetField(table, field.Name) == LuaType.Table)
            return;
        l.Pop(1);
        l.NewTable();
        // SetField pops the value it stores, so a second reference is pushed first and the
        // original stays on top for the caller.
        l.PushCopy(-1);
        l.SetField(table, field.Name);
    }

    /// <summary>
    /// Reads one untagged value and pushes exactly one Lua value. Strings are passed on as raw
    /// bytes without a UTF-8 check, and enum numbers are kept even when the schema does not declare
    /// them.
    /// </summary>
    private void ReadValue(KeraLua.Lua l, CodedInputStream input, FieldDescriptor field, int depth)
    {
        switch (field.FieldType)
        {
            case FieldType.Double: l.PushNumber(input.ReadDouble()); break;
            case FieldType.Float: l.PushNumber(input.ReadFloat()); break;
            case FieldType.Int64: l.PushInteger(input.ReadInt64()); break;
            case FieldType.UInt64: l.PushInteger(unchecked((long)input.ReadUInt64())); break;
            case FieldType.Int32: l.PushInteger(input.ReadInt32()); break;
            case FieldType.Fixed64: l.PushInteger(unchecked((long)input.ReadFixed64())); break;
            case FieldType.Fixed32: l.PushInteger(input.ReadFixed32()); break;
            case FieldType.Bool: l.PushBoolean(input.ReadBool()); break;
            case FieldType.String:
            case FieldType.Bytes: l.PushBuffer(input.ReadBytes().ToByteArray()); break;
            case FieldType.UInt32: l.PushInteger(input.ReadUInt32()); break;
            case FieldType.SFixed32: l.PushInteger(input.ReadSFixed32()); break;
            case FieldType.SFixed64: l.PushInteger(input.ReadSFixed64()); break;
            case FieldType.SInt32: l.PushInteger(input.ReadSInt32()); break;
            case FieldType.SInt64: l.PushInteger(input.ReadSInt64()); break;
            case FieldType.Enum: l.PushInteger(input.ReadEnum()); break;
            case FieldType.Message: DecodeMessage(l, input.ReadBytes().ToByteArray(), field.MessageType, depth + 1); break;
            default: throw new NativeModuleException($"{field.FullName}: field type {field.FieldType} is not supported");
        }
    }

    /// <summary>
    /// Pushes exactly one value. Floating-point fields get a Lua float and integer fields a Lua
    /// integer, so a default has the same subtype as a decoded value.
    /// </summary>
    private static void PushDefault(KeraLua.Lua l, FieldDescriptor field)
    {
        switch (field.FieldType)
        {
            case FieldType.Double:
            case FieldType.Float: l.PushNumber(0); break;
            case FieldType.Bool: l.PushBoolean(false); break;
            case FieldType.String:
            case FieldType.Bytes: l.PushBuffer([]); break;
            case FieldType.Message: l.PushNil(); break;
            default: l.PushInteger(0); break;
        }
    }

    /// <summary>
    /// Only scalars can be packed, enums and booleans included; types with their own length or end
    /// marker cannot.
    /// </summary>
    private static bool IsPackable(FieldType type) =>
        type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// The encoder writes this wire type and the decoder compares incoming tags with it. Mapping
    /// groups to StartGroup lets a declared group field pass that comparison and reach the "not
    /// supported" error in ReadValue, whereas an undeclared group is skipped.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}
