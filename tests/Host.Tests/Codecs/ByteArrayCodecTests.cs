/*
 * Pins the byte layout of every value ByteArray writes in these tests and checks that it reads
 * back. A table joins each writer with its expected bytes, its reader and the value to return, and
 * one theory runs through it. Compressed texts are checked by structure, since their length prefix
 * must count the zlib bytes exactly. The remaining tests cover zero prefixes, bytes made
 * elsewhere, and texts that cannot be decoded, encoded or counted.
 */
using Kel;

namespace Host.Tests.Codecs;

public class ByteArrayCodecTests
{
    /// <summary>
    /// One table row. Hex is the whole stream after Write, and Value is what Read returns, which
    /// can differ from what was written: a null text comes back as "", and 0x12345 written as a
    /// short comes back as 0x2345. Numeric casts in the table give the boxed value the reader's own
    /// type.
    /// </summary>
    private sealed record Form(Action<ByteArray> Write, string Hex, Func<ByteArray, object?> Read, object? Value);

    // Expected bytes made with Python's struct module and the UTF-8 and "gbk" codecs.
    private static readonly Dictionary<string, Form> Forms = new()
    {
        ["bool true"] = new(s => s.WriteBoolean(true), "01", s => s.ReadBoolean(), true),
        ["bool false"] = new(s => s.WriteBoolean(false), "00", s => s.ReadBoolean(), false),
        ["byte"] = new(s => s.WriteByte(0xFF), "FF", s => s.ReadByte(), (byte)0xFF),
        ["sbyte"] = new(s => s.WriteSByte(-2), "FE", s => s.ReadSByte(), (sbyte)-2),
        ["short"] = new(s => s.WriteShort(-2), "FFFE", s => s.ReadShort(), (short)-2),
        ["short low 16 bits"] = new(s => s.WriteShort(0x12345), "2345", s => s.ReadShort(), (short)0x2345),
        ["ushort"] = new(s => s.WriteUShort(65535), "FFFF", s => s.ReadUShort(), (ushort)65535),
        ["int"] = new(s => s.WriteInt(1), "00000001", s => s.ReadInt(), 1),
        ["int negative"] = new(s => s.WriteInt(-1), "FFFFFFFF", s => s.ReadInt(), -1),
        ["uint"] = new(s => s.WriteUInt(0x89ABCDEF), "89ABCDEF", s => s.ReadUInt(), 0x89ABCDEFu),
        ["int64"] = new(s => s.WriteInt64(0x0102030405060708), "0102030405060708", s => s.ReadInt64(), 0x0102030405060708L),
        ["int64 min"] = new(s => s.WriteInt64(long.MinValue), "8000000000000000", s => s.ReadInt64(), long.MinValue),
        ["uint64"] = new(s => s.WriteUInt64(ulong.MaxValue), "FFFFFFFFFFFFFFFF", s => s.ReadUInt64(), ulong.MaxValue),
        ["float"] = new(s => s.WriteFloat(1.0f), "0000803F", s => s.ReadFloat(), 1.0f),
        ["float pi"] = new(s => s.WriteFloat(3.14159f), "D00F4940", s => s.ReadFloat(), 3.14159f),
        ["double"] = new(s => s.WriteDouble(-2.5), "00000000000004C0", s => s.ReadDouble(), -2.5),
        ["utf"] = new(s => s.WriteUTF("abc"), "0003616263", s => s.ReadUTF(), "abc"),
        ["utf empty"] = new(s => s.WriteUTF(""), "0000", s => s.ReadUTF(), ""),
        ["utf null"] = new(s => s.WriteUTF(null), "0000", s => s.ReadUTF(), ""),
        ["utf chinese"] = new(s => s.WriteUTF("一"), "0003E4B880", s => s.ReadUTF(), "一"),
        ["long utf"] = new(s => s.WriteLongUTF("abc"), "00000003616263", s => s.ReadLongUTF(), "abc"),
        ["long utf empty"] = new(s => s.WriteLongUTF(null), "00000000", s => s.ReadLongUTF(), ""),
        ["gbk"] = new(s => s.WriteGBK("一A"), "0003D2BB41", s => s.ReadGBK(), "一A"),
        ["gbk empty"] = new(s => s.WriteGBK(null), "0000", s => s.ReadGBK(), ""),
        ["long gbk"] = new(s => s.WriteLongGBK("一"), "00000002D2BB", s => s.ReadLongGBK(), "一"),
        ["bytes"] = new(s => s.WriteBytes(new byte[] { 1, 2, 3 }), "010203", s => s.ReadBytes(3), new byte[] { 1, 2, 3 }),
        ["bytes range"] = new(s => s.WriteBytes(new byte[] { 1, 2, 3, 4 }, 1, 2), "0203", s => s.ReadBytes(2), new byte[] { 2, 3 }),
    };

    /// <summary>
    /// Passes only the keys to the runner, so a case shows under its readable name and the test
    /// looks the delegates up again. The rows fix two byte orders: integers and length prefixes
    /// have the high byte first (1 is 00000001), while float and double have the low byte first
    /// (1.0 is 0000803F). A prefix counts encoded bytes, not characters: "一A" in GBK has prefix 3.
    /// </summary>
    public static TheoryData<string> FormNames => new(Forms.Keys);

    [Theory]
    [MemberData(nameof(FormNames))]
    public void EveryFormWritesItsBytesAndReadsThemBack(string name)
    {
        Form form = Forms[name];
        using var stream = new ByteArray();
        form.Write(stream);
        // Only the first Length bytes are compared, as the buffer can be larger than the content.
        Assert.Equal(form.Hex, Convert.ToHexString(stream.ByteBuffer, 0, stream.Length));
        Assert.Equal(stream.Length, stream.Position);
        // Writing leaves the position at the end, so it must be rewound before the value can be
        // read.
        stream.Position = 0;
        Assert.Equal(form.Value, form.Read(stream));
        // The reader must consume exactly what the writer produced, or the next value in a stream
        // would be read from the wrong place.
        Assert.Equal(stream.Length, stream.Position);
    }

    /// <summary>
    /// Pairs each of the four text forms with an empty text and with one mixing Chinese and ASCII
    /// characters.
    /// </summary>
    public static TheoryData<string, string> CompressedForms => new()
    {
        { "utf", "" }, { "utf", "压缩 text" }, { "long utf", "" }, { "long utf", "压缩 text" },
        { "gbk", "" }, { "gbk", "压缩 text" }, { "long gbk", "" }, { "long gbk", "压缩 text" },
    };

    [Theory]
    [MemberData(nameof(CompressedForms))]
    public void CompressedFormsCountTheZlibBytesAndReadBack(string form, string text)
    {
        // The stream must exist before the switch, because the chosen delegates are bound to it.
        using var stream = new ByteArray();
        (Action<string> write, Func<string> read, bool longPrefix) = form switch
        {
            "utf" => ((Action<string>)stream.WriteCompressUTF, (Func<string>)stream.ReadCompressUTF, false),
            "long utf" => (stream.WriteCompressLongUTF, stream.ReadCompressLongUTF, true),
            "gbk" => (stream.WriteCompressGBK, stream.ReadCompressGBK, false),
            _ => (stream.WriteCompressLongGBK, stream.ReadCompressLongGBK, true),
        };
        write(text);
        stream.Position = 0;
        int prefix = longPrefix ? stream.ReadInt() : stream.ReadUShort();
        Assert.True(prefix > 0); // even the empty text is a zlib stream, never a prefix of 0
        // Reading the prefix has moved the position past it, so what is left is the compressed
        // data alone.
        Assert.Equal(stream.Length - stream.Position, prefix);
        Assert.Equal(0x78, stream.ReadByte(stream.Position)); // zlib header
        stream.Position = 0;
        Assert.Equal(text, read());
        Assert.Equal(stream.Length, stream.Position);
    }

    [Fact]
    public void ReadsOfAPrefixOfZeroAreEmptyInEveryForm()
    {
        using var stream = new ByteArray();
        // 24 zero bytes are just enough prefixes for the readers below: four of 2 bytes and four
        // of 4 bytes, 8 + 16.
        stream.WriteBytes(new byte[24]);
        stream.Position = 0;
        Func<string>[] readers =
        [
            stream.ReadUTF, stream.ReadGBK, stream.ReadCompressUTF, stream.ReadCompressGBK,
            stream.ReadLongUTF, stream.ReadLongGBK, stream.ReadCompressLongUTF, stream.ReadCompressLongGBK,
        ];
        foreach (Func<string> read in readers) Assert.Equal("", read());
        // Each reader took its prefix and nothing else; the compressed ones must return "" without
        // trying to inflate zero bytes.
        Assert.Equal(24, stream.Position);
    }

    [Fact]
    public void ReadsValuesWrittenByPython()
    {
        // struct.pack('>H', 3) + b'abc', zlib.compress('压缩的文本'.encode('gbk'), 9) behind its length, and a bool byte 0x7F.
        using var stream = new ByteArray();
        stream.WriteBytes(Convert.FromHexString("0003616263" + "0013" + "78dabbb8f3f4d7ad47ce1dd9b80f002b7607c5" + "7F"));
        stream.Position = 0;
        Assert.Equal("abc", stream.ReadUTF());
        // Two prefix bytes and three letters make 5. The next prefix, 0013, counts 19 zlib bytes,
        // which leaves only the final bool byte.
        Assert.Equal(5, stream.Position);
        Assert.Equal("压缩的文本", stream.ReadCompressGBK());
        // The byte is 0x7F, so a value other than 1 also reads as true.
        Assert.True(stream.ReadBoolean());
    }

    [Fact]
    public void InvalidUtf8BecomesReplacementCharacters()
    {
        using var stream = new ByteArray();
        stream.WriteBytes(Convert.FromHexString("0003FFFE41"));
        stream.Position = 0;
        // FF and FE each become one replacement character, and the valid 41 after them survives as
        // "A"; the read does not throw.
        Assert.Equal("\uFFFD\uFFFDA", stream.ReadUTF());
    }

    [Fact]
    public void AGbkTextWithoutACodeWritesNothing()
    {
        using var stream = new ByteArray();
        stream.WriteInt(0x01020304);
        // Moves off the end so that a partly written text would overwrite existing bytes and show
        // in the comparison.
        stream.Position = 1;
        // U+20AC has no code in the encoding used, so the encoder throws. The text has to be
        // encoded before the prefix is written, or the stream would already be changed; the
        // compressed form keeps the same rule.
        Assert.Throws<System.Text.EncoderFallbackException>(() => stream.WriteGBK("a\u20AC"));
        Assert.Throws<System.Text.EncoderFallbackException>(() => stream.WriteCompressLongGBK("a\u20AC"));
        Assert.Equal("01020304", Convert.ToHexString(stream.ByteBuffer, 0, stream.Length));
        Assert.Equal(1, stream.Position);
    }

    [Fact]
    public void SixteenBitPrefixRefusesTextsLongerThanItCanCount()
    {
        using var stream = new ByteArray();
        // 65535 is the largest count 16 bits can hold; with the prefix the stream is 65537 bytes
        // long.
        stream.WriteUTF(new string('a', 65535));
        Assert.Equal(65537, stream.Length);
        // Only 32768 characters, but at two GBK bytes each they make 65536, one too many. The
        // refusal leaves the stream's length unchanged.
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.WriteGBK(new string('一', 32768)));
        Assert.Equal(65537, stream.Length);
        stream.Position = 0;
        Assert.Equal(65535, stream.ReadUTF().Length);
    }
}
