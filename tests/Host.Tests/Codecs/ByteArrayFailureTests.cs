/*
 * Checks how ByteArray behaves when input runs out, is damaged or is too large. Most tests build a
 * stream from hex or from written fields, rewind it and then check both the outcome and the
 * position, because callers rely on where a failed read leaves the stream. Reads past the end must
 * throw and move nothing, while a compressed field that cannot be inflated reads as empty and is
 * still consumed. The later tests cover the in-place Compress and Uncompress and the state after
 * Dispose.
 */
using Kel;

namespace Host.Tests.Codecs;

public class ByteArrayFailureTests
{
    /// <summary>
    /// Writing leaves the position behind the last byte, so it is set back to 0; without that,
    /// every read in these tests would start at the end.
    /// </summary>
    private static ByteArray StreamOf(string hex)
    {
        var stream = new ByteArray();
        stream.WriteBytes(Convert.FromHexString(hex));
        stream.Position = 0;
        return stream;
    }

    /// <summary>
    /// The count is the size of the read that failed, not the size of the whole field. In
    /// "0005616263" the prefix asks for 5 bytes and 3 remain, so 5 is reported; in "00" the
    /// two-byte prefix itself is short, so 2 is reported.
    /// </summary>
    public static TheoryData<string, string, int, string> PastTheEnd => new()
    {
        // reader, stream content, requested count, parameter name
        { "ReadBytes(5)", "01020304", 5, "len" },
        { "ReadBytes(-1)", "01020304", -1, "len" },
        { "ReadInt", "010203", 4, "len" },
        { "ReadByte", "", 1, "len" },
        { "ReadByte(4)", "01020304", 1, "len" },
        { "ReadByte(-1)", "01020304", 1, "len" },
        { "ReadBytes(2, 3)", "01020304", 3, "count" },
        { "ReadBytes(-1, 2)", "01020304", 2, "count" },
        { "ReadUTF", "0005616263", 5, "len" },
        { "ReadUTF", "00", 2, "len" },
        // A peer's negative or huge prefix is an error before any allocation.
        { "ReadLongUTF", "FFFFFFFF616263", -1, "len" },
        { "ReadLongGBK", "7FFFFFFF616263", int.MaxValue, "len" },
        { "ReadCompressLongUTF", "80000000", int.MinValue, "len" },
        { "ReadCompressLongGBK", "FFFFFFFB78", -5, "len" },
        { "ReadCompressUTF", "FFFF78DA", 65535, "len" },
    };

    [Theory]
    [MemberData(nameof(PastTheEnd))]
    public void ReadingPastTheEndFailsAndConsumesNothing(string reader, string hex, int count, string paramName)
    {
        using ByteArray stream = StreamOf(hex);
        // The lambdas delay the read until Assert.Throws runs it. The default arm stands for
        // ReadCompressUTF, so a new row with a name missing here would silently test that reader
        // instead.
        Action read = reader switch
        {
            "ReadBytes(5)" => () => stream.ReadBytes(5),
            "ReadBytes(-1)" => () => stream.ReadBytes(-1),
            "ReadInt" => () => stream.ReadInt(),
            "ReadByte" => () => stream.ReadByte(),
            "ReadByte(4)" => () => stream.ReadByte(4),
            "ReadByte(-1)" => () => stream.ReadByte(-1),
            "ReadBytes(2, 3)" => () => stream.ReadBytes(2, 3),
            "ReadBytes(-1, 2)" => () => stream.ReadBytes(-1, 2),
            "ReadUTF" => () => stream.ReadUTF(),
            "ReadLongUTF" => () => stream.ReadLongUTF(),
            "ReadLongGBK" => () => stream.ReadLongGBK(),
            "ReadCompressLongUTF" => () => stream.ReadCompressLongUTF(),
            "ReadCompressLongGBK" => () => stream.ReadCompressLongGBK(),
            _ => () => stream.ReadCompressUTF(),
        };
        var e = Assert.Throws<ArgumentOutOfRangeException>(read);
        Assert.Equal(paramName, e.ParamName);
        Assert.Equal(count, e.ActualValue);
        Assert.StartsWith("遇到文件尾!", e.Message);
        // Holds for the prefixed readers too: a prefix that was read successfully is given back
        // when its content is missing.
        Assert.Equal(0, stream.Position);
    }

    [Fact]
    public void ReadIntoATooSmallDestinationNamesTheDestination()
    {
        using ByteArray stream = StreamOf("01020304");
        // The stream has enough bytes here, so the destination alone is at fault: 2 + 3 = 5
        // exceeds its length of 4.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => stream.ReadBytes(new byte[4], 2, 3));
        Assert.Equal("bytes", e.ParamName);
        Assert.StartsWith("参数 offset:2 + count:3 > bytes.Length:4", e.Message);

        // Now the destination has room and the stream is short, 5 wanted and 4 present, so the
        // blame moves from "bytes" to "count".
        var data = Assert.Throws<ArgumentOutOfRangeException>(() => stream.ReadBytes(new byte[8], 0, 5));
        Assert.Equal("count", data.ParamName);
        Assert.Equal(0, stream.Position);

        // Exact fit: 4 bytes at offset 2 fill indexes 2 to 5, and the two bytes before the offset
        // keep their zeros.
        var target = new byte[6];
        stream.ReadBytes(target, 2, 4);
        Assert.Equal("000001020304", Convert.ToHexString(target));
    }

    /// <summary>
    /// A negative count gives an empty result from ReadByteArray, whereas ReadBytes(-1) throws in
    /// the table above.
    /// </summary>
    [Fact]
    public void ZeroCountsReadNothing()
    {
        using ByteArray stream = StreamOf("0102");
        Assert.Empty(stream.ReadBytes(0));
        Assert.Equal(0, stream.Position);
        using ByteArray none = stream.ReadByteArray(-3);
        Assert.True(none.Empty);
        Assert.Equal(0, stream.Position);
    }

    [Theory]
    [InlineData("not a zlib stream")]
    [InlineData("78DA0000")]                    // valid header, corrupt deflate data
    public void DamagedCompressedFieldsReadAsEmptyButAreConsumed(string content)
    {
        // The leading "78" decides whether a row is hex or plain text, so a new plain-text row
        // must not begin with it.
        byte[] field = content.StartsWith("78") ? Convert.FromHexString(content) : System.Text.Encoding.ASCII.GetBytes(content);
        Assert.Empty(ByteArray.Uncompress(field));
        using var stream = new ByteArray();
        stream.WriteUShort(field.Length);
        stream.WriteBytes(field);
        // A marker behind the field: reading it back proves that the reader stopped exactly at the
        // field's end, although nothing could be inflated.
        stream.WriteByte(0x2A);
        stream.Position = 0;
        Assert.Equal("", stream.ReadCompressUTF());
        Assert.Equal(0x2A, stream.ReadByte());
    }

    [Fact]
    public void ATruncatedZlibStreamYieldsWhatItsDataHolds()
    {
        // The digits of 0 to 1999 joined together make 6,890 bytes.
        byte[] text = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => i.ToString())));
        byte[] packed = ByteArray.Compress(text);
        byte[] partial = ByteArray.Uncompress(packed, 0, packed.Length - 4); // Adler-32 trailer cut off
        Assert.Equal(text, partial);
    }

    [Fact]
    public void InflateStopsAtTheBound()
    {
        // The limit is inclusive. One byte more gives an empty result, not the first
        // MaxUncompressedSize bytes.
        byte[] atBound = ByteArray.Compress(new byte[ByteArray.MaxUncompressedSize]);
        Assert.Equal(ByteArray.MaxUncompressedSize, ByteArray.Uncompress(atBound).Length);

        byte[] bomb = ByteArray.Compress(new byte[ByteArray.MaxUncompressedSize + 1]);
        Assert.Empty(ByteArray.Uncompress(bomb));

        using var stream = new ByteArray();
        stream.WriteInt(bomb.Length);
        stream.WriteBytes(bomb);
        stream.Position = 0;
        Assert.Equal("", stream.ReadCompressLongUTF());
        Assert.Equal(stream.Length, stream.Position);

        int length = stream.Length;
        // Drops the four-byte length prefix, so the stream holds the compressed data alone, as the
        // in-place Uncompress needs; this accounts for the length - 4 below.
        stream.Position = 4;
        stream.AdjustStream();
        stream.Uncompress(); // in place: the stream stays as it was
        Assert.Equal(length - 4, stream.Length);
    }

    [Fact]
    public void InPlaceCompressionRoundTripsAndLeavesDamagedContentAlone()
    {
        using var stream = new ByteArray(16);
        byte[] content = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("一二三 abc ", 50)));
        stream.WriteBytes(content);
        stream.Compress();
        Assert.Equal(0, stream.Position);
        Assert.True(stream.Length < content.Length);
        stream.Uncompress();
        // No rewind comes before this read, so Uncompress must also leave the position at 0.
        Assert.Equal(content, stream.ReadBytes(stream.Length));

        using ByteArray junk = StreamOf("0102030405");
        // A position other than 0 shows that a failed Uncompress keeps the position as well as the
        // content.
        junk.Position = 3;
        junk.Uncompress();
        Assert.Equal(5, junk.Length);
        Assert.Equal(3, junk.Position);
    }

    [Fact]
    public void WritingAfterDisposeFailsAndASecondDisposeDoesNothing()
    {
        var stream = new ByteArray();
        stream.WriteInt(7);
        stream.Dispose();
        stream.Dispose();
        // Disposal leaves an empty buffer, not null. A later write reports the disposal, but a
        // later read fails like any read past the end.
        Assert.Empty(stream.ByteBuffer);
        Assert.Throws<ObjectDisposedException>(() => stream.WriteInt(8));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.ReadInt());
    }
}
