/*
 * Encodes and decodes the sample game's messages by hand on top of the protobuf coded streams.
 * ToByteArray asks the concrete class for its size, lets it write its fields and checks that both
 * agree; Parse reads tag after tag and offers each to the class's ReadField. The size and write
 * helpers leave out fields that are empty or zero, and a decoded message shows these as its
 * property defaults. A new field therefore has to be added to CalculateSize, WriteTo and ReadField
 * together.
 */
using Google.Protobuf;

namespace DevServers;

/// <summary>Message ids of the sample game (enum MsgId of content/Proto/Message.proto).</summary>
public enum MsgId : ushort
{
    /// <summary>
    /// These numbers are the ids on the wire, so both ends must agree on them; the ushort base
    /// matches the two-byte id field of a data frame.
    /// </summary>
    LoginReq = 1,
    LoginRsp = 2,
    EchoReq = 3,
    EchoRsp = 4,
    ChatSend = 5,
    ChatMsg = 6,
    ErrorRsp = 7,
}

/// <summary>One sample-game message in its protocol-buffers wire form, field numbers as in Message.proto.</summary>
public abstract class SampleMessage
{
    /// <summary>The encoded message.</summary>
    public byte[] ToByteArray()
    {
        // Sized exactly. If CalculateSize returns too little, the stream throws while writing; if
        // too much, CheckNoSpaceLeft throws. A message with only default values gives an empty
        // array.
        var bytes = new byte[CalculateSize()];
        var output = new CodedOutputStream(bytes);
        WriteTo(output);
        output.CheckNoSpaceLeft();
        return bytes;
    }

    /// <summary>Decodes a message of type <typeparamref name="T"/>; throws <see cref="InvalidProtocolBufferException"/> on bad input.</summary>
    public static T Parse<T>(byte[] data) where T : SampleMessage, new()
    {
        var message = new T();
        var input = new CodedInputStream(data);
        uint tag;
        // ReadTag returns 0 at the end of the input, so empty data yields a message with all
        // defaults. Unknown fields are skipped, fields may come in any order, and a repeated one
        // keeps its last value.
        while ((tag = input.ReadTag()) != 0)
            if (!message.ReadField(input, tag)) input.SkipLastField();
        return message;
    }

    /// <summary>
    /// Must return exactly the number of bytes WriteTo produces for the same property values.
    /// </summary>
    protected abstract int CalculateSize();

    protected abstract void WriteTo(CodedOutputStream output);

    /// <summary>Reads the field of <paramref name="tag"/>; false for a field this message does not know.</summary>
    protected abstract bool ReadField(CodedInputStream input, uint tag);

    /// <summary>
    /// A tag is the field number shifted left by three bits plus the wire type: field 1 as a string
    /// is 1 * 8 + 2 = 10, field 2 as a varint is 2 * 8 + 0 = 16.
    /// </summary>
    protected static uint Tag(int field, WireFormat.WireType type) => WireFormat.MakeTag(field, type);

    /// <summary>
    /// Counts tag, length prefix and UTF-8 bytes: "bob" in field 1 takes 1 + 1 + 3 = 5. An empty
    /// string takes 0, to match WriteString, which then writes nothing; null is not allowed.
    /// </summary>
    protected static int StringSize(int field, string value) =>
        value.Length == 0 ? 0 : CodedOutputStream.ComputeTagSize(field) + CodedOutputStream.ComputeStringSize(value);

    protected static int BytesSize(int field, ByteString value) =>
        value.Length == 0 ? 0 : CodedOutputStream.ComputeTagSize(field) + CodedOutputStream.ComputeBytesSize(value);

    /// <summary>
    /// A varint grows with its value: 2 takes one byte after the tag, 300 takes two, and a negative
    /// number takes ten because it is sign-extended to 64 bits.
    /// </summary>
    protected static int Int32Size(int field, int value) =>
        value == 0 ? 0 : CodedOutputStream.ComputeTagSize(field) + CodedOutputStream.ComputeInt32Size(value);

    protected static int Int64Size(int field, long value) =>
        value == 0 ? 0 : CodedOutputStream.ComputeTagSize(field) + CodedOutputStream.ComputeInt64Size(value);

    protected static void WriteString(CodedOutputStream o, int field, string value)
    {
        if (value.Length == 0) return;
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteString(value);
    }

    protected static void WriteBytes(CodedOutputStream o, int field, ByteString value)
    {
        if (value.Length == 0) return;
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(value);
    }

    protected static void WriteInt32(CodedOutputStream o, int field, int value)
    {
        // The same test as in Int32Size; if only one of the two changed, ToByteArray would throw
        // for a zero value.
        if (value == 0) return;
        o.WriteTag(field, WireFormat.WireType.Varint);
        o.WriteInt32(value);
    }

    protected static void WriteInt64(CodedOutputStream o, int field, long value)
    {
        if (value == 0) return;
        o.WriteTag(field, WireFormat.WireType.Varint);
        o.WriteInt64(value);
    }
}

/// <summary>Client asks to enter the game under a display name.</summary>
public sealed class LoginReq : SampleMessage
{
    public string Account { get; set; } = "";

    protected override int CalculateSize() => StringSize(1, Account);
    protected override void WriteTo(CodedOutputStream o) => WriteString(o, 1, Account);
    protected override bool ReadField(CodedInputStream i, uint tag)
    {
        // The tag includes the wire type, so field 1 sent as another type is skipped by Parse and
        // not misread as a string.
        if (tag != Tag(1, WireFormat.WireType.LengthDelimited)) return false;
        Account = i.ReadString();
        return true;
    }
}

/// <summary>Answer to a login; <see cref="Result"/> 0 is success.</summary>
public sealed class LoginRsp : SampleMessage
{
    /// <summary>
    /// Success is 0 and so never appears on the wire; the reader gets it from the property's
    /// default.
    /// </summary>
    public int Result { get; set; }
    public long PlayerId { get; set; }
    public string Name { get; set; } = "";

    /// <summary>
    /// For Result 0, PlayerId 7 and Name "bob" this is 0 + 2 + 5 = 7 bytes.
    /// </summary>
    protected override int CalculateSize() => Int32Size(1, Result) + Int64Size(2, PlayerId) + StringSize(3, Name);
    protected override void WriteTo(CodedOutputStream o)
    {
        WriteInt32(o, 1, Result);
        WriteInt64(o, 2, PlayerId);
        WriteString(o, 3, Name);
    }
    protected override bool ReadField(CodedInputStream i, uint tag)
    {
        if (tag == Tag(1, WireFormat.WireType.Varint)) Result = i.ReadInt32();
        else if (tag == Tag(2, WireFormat.WireType.Varint)) PlayerId = i.ReadInt64();
        else if (tag == Tag(3, WireFormat.WireType.LengthDelimited)) Name = i.ReadString();
        else return false;
        return true;
    }
}

/// <summary>Asks for the same bytes back (request) or carries them back (answer).</summary>
public abstract class EchoMessage : SampleMessage
{
    /// <summary>
    /// Starts as Empty and not null, because the size and write helpers read its Length.
    /// </summary>
    public ByteString Data { get; set; } = ByteString.Empty;

    /// <summary>
    /// Request and answer share this one layout, so a change here alters both.
    /// </summary>
    protected override int CalculateSize() => BytesSize(1, Data);
    protected override void WriteTo(CodedOutputStream o) => WriteBytes(o, 1, Data);
    protected override bool ReadField(CodedInputStream i, uint tag)
    {
        if (tag != Tag(1, WireFormat.WireType.LengthDelimited)) return false;
        Data = i.ReadBytes();
        return true;
    }
}

/// <summary>Client asks for its bytes back.</summary>
public sealed class EchoReq : EchoMessage;

/// <summary>The bytes of an echo request.</summary>
public sealed class EchoRsp : EchoMessage;

/// <summary>A line for the chat room.</summary>
public sealed class ChatSend : SampleMessage
{
    /// <summary>
    /// An empty line is left out of the encoding and decodes as "" again, so a reader cannot tell
    /// it from a missing field.
    /// </summary>
    public string Text { get; set; } = "";

    protected override int CalculateSize() => StringSize(1, Text);
    protected override void WriteTo(CodedOutputStream o) => WriteString(o, 1, Text);
    protected override bool ReadField(CodedInputStream i, uint tag)
    {
        if (tag != Tag(1, WireFormat.WireType.LengthDelimited)) return false;
        Text = i.ReadString();
        return true;
    }
}

/// <summary>A chat line as broadcast to the room.</summary>
public sealed class ChatMsg : SampleMessage
{
    public long PlayerId { get; set; }
    public string Name { get; set; } = "";
    public string Text { get; set; } = "";

    /// <summary>
    /// For PlayerId 300, Name "bob" and Text "hi" this is 3 + 5 + 4 = 12 bytes.
    /// </summary>
    protected override int CalculateSize() => Int64Size(1, PlayerId) + StringSize(2, Name) + StringSize(3, Text);
    protected override void WriteTo(CodedOutputStream o)
    {
        WriteInt64(o, 1, PlayerId);
        WriteString(o, 2, Name);
        WriteString(o, 3, Text);
    }
    protected override bool ReadField(CodedInputStream i, uint tag)
    {
        // Numbers and wire types must match those in WriteTo; a mismatch raises no error, since
        // Parse would skip the field and leave its default.
        if (tag == Tag(1, WireFormat.WireType.Varint)) PlayerId = i.ReadInt64();
        else if (tag == Tag(2, WireFormat.WireType.LengthDelimited)) Name = i.ReadString();
        else if (tag == Tag(3, WireFormat.WireType.LengthDelimited)) Text = i.ReadString();
        else return false;
        return true;
    }
}

/// <summary>A refused request: the refused message's id, a code and a reason.</summary>
public sealed class ErrorRsp : SampleMessage
{
    public int ReqId { get; set; }
    public int Code { get; set; }
    public string Reason { get; set; } = "";

    /// <summary>
    /// For ReqId 5, Code 2 and a 13-letter ASCII reason this is 2 + 2 + 15 = 19 bytes.
    /// </summary>
    protected override int CalculateSize() => Int32Size(1, ReqId) + Int32Size(2, Code) + StringSize(3, Reason);
    protected override void WriteTo(CodedOutputStream o)
    {
        WriteInt32(o, 1, ReqId);
        WriteInt32(o, 2, Code);
        WriteString(o, 3, Reason);
    }
    protected override bool ReadField(CodedInputStream i, uint tag)
    {
        if (tag == Tag(1, WireFormat.WireType.Varint)) ReqId = i.ReadInt32();
        else if (tag == Tag(2, WireFormat.WireType.Varint)) Code = i.ReadInt32();
        else if (tag == Tag(3, WireFormat.WireType.LengthDelimited)) Reason = i.ReadString();
        else return false;
        return true;
    }
}
