/*
 * Checks GBKEncoder in both directions against tables taken from Python's gbk codec and adjusted
 * for two deviating codes. Exhaustive loops compare every single unit and every two-byte pair, and
 * smaller cases pin the rules the tables cannot show: failures, zero bytes, cut-off pairs and bad
 * ranges. The array, builder and stream overloads treat leftover bytes differently, so each has
 * its own cases. TrickleStream supplies short reads, which split characters between chunks.
 */
using System.Text;

namespace Host.Tests.Codecs;

public class GBKEncoderTests
{
    [Fact]
    public void EncodeTableIsPythonGbkWithTheTwoDeviations()
    {
        byte[] expected = GbkFixture.ExpectedEncode();
        // Two bytes for each unit from U+0000 to U+FFFE; U+FFFF has no slot.
        Assert.Equal(0xFFFF * 2, GBKEncoder.sm_mapUnicode2GBK.Length);
        Assert.Equal(expected, GBKEncoder.sm_mapUnicode2GBK);
        // A zero lead byte marks a unit without a code. Counting starts at 0x80 because ASCII is
        // handled apart from the two-byte codes.
        int mapped = Enumerable.Range(0x80, 0xFFFF - 0x80).Count(u => expected[u * 2] != 0);
        Assert.Equal(21792, mapped);
    }

    [Fact]
    public void EveryBmpUnitEncodesAsTheFixtureSays()
    {
        byte[] expected = GbkFixture.ExpectedEncode();
        // Mismatches are collected so that one run lists them all instead of stopping at the
        // first.
        var wrong = new List<string>();
        for (int u = 0; u <= 0xFFFF; u++)
        {
            string text = ((char)u).ToString();
            // Null means that encoding must throw. The u < 0xFFFF test comes first because the
            // table has no entry for the last unit.
            byte[]? want = u < 0x80 ? [(byte)u]
                : u < 0xFFFF && expected[u * 2] != 0 ? [expected[u * 2], expected[u * 2 + 1]]
                : null;
            try
            {
                byte[] got = GBKEncoder.GetBytes(text);
                if (want == null || !got.AsSpan().SequenceEqual(want)) wrong.Add($"U+{u:X4} -> {Convert.ToHexString(got)}");
            }
            catch (EncoderFallbackException e)
            {
                if (want != null || e.Message != $"GBKEncoder can't encode character &#{u};.") wrong.Add($"U+{u:X4}: {e.Message}");
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void EveryTwoBytePairDecodesAsTheFixtureSays()
    {
        ushort[] expected = GbkFixture.ExpectedDecode();
        var wrong = new List<string>();
        var pair = new byte[2];
        // Bytes below 0x80 stand alone, so lead bytes start here. Trails run over the full byte
        // range, since a lead takes whatever follows it.
        for (int lead = 0x80; lead <= 0xFF; lead++)
        {
            for (int trail = 0; trail <= 0xFF; trail++)
            {
                pair[0] = (byte)lead;
                pair[1] = (byte)trail;
                ushort unit = expected[lead * 256 + trail];
                // A pair without a character gives two question marks, one for each byte.
                string want = unit == 0 ? "??" : ((char)unit).ToString();
                string got = GBKEncoder.GetString(pair);
                if (got != want) wrong.Add($"{lead:X2} {trail:X2} -> {got}");
            }
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Two characters can share a code: U+2014 and U+2015 both become A1AA, U+00B7 and U+30FB both
    /// A1A4. Decoding can return only one of each, so these do not all survive a round trip.
    /// </summary>
    public static TheoryData<string, string> EncodeCases => new()
    {
        { "AB", "4142" },
        { "\u4E00", "D2BB" },
        { "\u2014", "A1AA" },
        { "\u2015", "A1AA" },
        { "\u00B7", "A1A4" },
        { "\u30FB", "A1A4" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(EncodeCases))]
    public void EncodesKnownCodes(string text, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(GBKEncoder.GetBytes(text)));
        using var stream = new MemoryStream();
        GBKEncoder.Write(stream, text);
        Assert.Equal(hex, Convert.ToHexString(stream.ToArray()));
    }

    /// <summary>
    /// One bad character fails the call even after good ones, as in the "ab" row. The message gives
    /// the unit in decimal, so U+20AC appears as 8364.
    /// </summary>
    [Theory]
    [InlineData("\u20AC", 0x20AC)]           // the euro sign has only a single-byte code in code page 936
    [InlineData("ab\uE000", 0xE000)]        // user-defined area
    [InlineData("\U0001F600", 0xD83D)]      // outside the basic plane: the first surrogate half fails
    [InlineData("\uFFFF", 0xFFFF)]          // past the end of the table
    public void UnencodableCharacterFailsWholeText(string text, int unit)
    {
        var e = Assert.Throws<EncoderFallbackException>(() => GBKEncoder.GetBytes(text));
        Assert.Equal($"GBKEncoder can't encode character &#{unit};.", e.Message);
    }

    /// <summary>
    /// The array overload adds a question mark for each unconsumed byte. In "41004243" only 41 is
    /// consumed, and 00, 42 and 43 give the three marks.
    /// </summary>
    public static TheoryData<string, string> DecodeCases => new()
    {
        { "4142", "AB" },
        { "D2BB", "\u4E00" },
        { "A1AA", "\u2015" },
        { "A1A4", "\u30FB" },
        { "A844", "??" },
        { "41004243", "A???" },       // the zero byte ends the text; three bytes unconsumed
        { "D2BBD2", "\u4E00?" },      // a final lone lead byte stays unconsumed
        { "8120", "??" },             // a lead takes any next byte as trail
        { "FFFF", "??" },             // the last pair of all has no character
        { "80FF41", "??A" },
    };

    [Theory]
    [MemberData(nameof(DecodeCases))]
    public void DecodesKnownBytes(string hex, string text)
    {
        byte[] bytes = Convert.FromHexString(hex);
        Assert.Equal(text, GBKEncoder.GetString(bytes));
        Assert.Equal(text, GBKEncoder.GetString(bytes, 0, bytes.Length));
    }

    /// <summary>
    /// This overload appends to the builder without marks for leftovers and returns the number of
    /// bytes used, counted from the start index: the last call begins at 1 and answers 3, not 4. A
    /// caller can carry the rest into its next chunk.
    /// </summary>
    [Fact]
    public void BuilderDecoderAnswersBytesConsumed()
    {
        var builder = new StringBuilder();
        Assert.Equal(1, GBKEncoder.GetString(Convert.FromHexString("41004243"), 0, 4, builder));
        Assert.Equal(2, GBKEncoder.GetString(Convert.FromHexString("D2BBD2"), 0, 3, builder));
        Assert.Equal(3, GBKEncoder.GetString(Convert.FromHexString("00D2BB41"), 1, 3, builder));
        Assert.Equal("A\u4E00\u4E00A", builder.ToString());
    }

    /// <summary>
    /// In the last row 1 + int.MaxValue wraps to a negative number, which a plain comparison of the
    /// sum with the array length would let through. A start equal to the length is refused even for
    /// zero bytes.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(3, 0)]   // start past the array
    [InlineData(1, 3)]   // runs past the end
    [InlineData(0, -1)]  // negative length
    [InlineData(1, int.MaxValue)] // start + length wraps around
    public void BadRangeIsRejected(int start, int length)
    {
        var e = Assert.Throws<ArgumentException>(() => GBKEncoder.GetString(new byte[] { 0x41, 0x42, 0x43 }, start, length));
        Assert.Equal("Invalid arguments.", e.Message);
    }

    /// <summary>
    /// An empty array is an error here, although an empty stream decodes to an empty string. The
    /// casts choose the overload, since a bare null fits more than one.
    /// </summary>
    [Fact]
    public void MissingAndEmptyArraysAreRejected()
    {
        Assert.Equal("Invalid arguments.", Assert.Throws<ArgumentException>(() => GBKEncoder.GetString((byte[])null!)).Message);
        Assert.Equal("Invalid arguments.", Assert.Throws<ArgumentException>(() => GBKEncoder.GetString(Array.Empty<byte>())).Message);
        Assert.Equal("s", Assert.Throws<ArgumentNullException>(() => GBKEncoder.GetString((Stream)null!)).ParamName);
    }

    [Theory]
    [InlineData("Hello, 世界! 一二三 — ―「テスト」ＡＢＣ ①② 123")]
    [InlineData("纯中文文本，包含标点。还有数字１２３和字母ａｂｃ")]
    public void MixedTextRoundTrips(string text)
    {
        // U+2014 comes back as U+2015, as the server expects.
        string expected = text.Replace('\u2014', '\u2015');
        Assert.Equal(expected, GBKEncoder.GetString(GBKEncoder.GetBytes(text)));
        Assert.Equal(expected, GBKEncoder.GetString(new MemoryStream(GBKEncoder.GetBytes(text))));
    }

    [Fact]
    public void StreamDecodeCarriesALeadByteAcrossChunks()
    {
        // 65,535 ASCII bytes put the first byte of 一 at the end of the first 64 KiB chunk.
        string text = new string('a', 65535) + "一二" + new string('b', 70000) + "三";
        byte[] bytes = GBKEncoder.GetBytes(text);
        Assert.Equal(text, GBKEncoder.GetString(new TrickleStream(bytes, maxRead: 65536)));
        // Reads of 7 bytes put chunk borders at many places, including inside later pairs, and
        // show that a short read is not taken for the end.
        Assert.Equal(text, GBKEncoder.GetString(new TrickleStream(bytes, maxRead: 7)));
    }

    /// <summary>
    /// One byte per read splits every pair. After a zero byte the stream overload adds no marks, so
    /// "4142004344" gives "AB" where the array overload would add three.
    /// </summary>
    [Theory]
    [InlineData("41D2", "A?")]             // a lone lead byte at the very end ends the text
    [InlineData("4142004344", "AB")]       // a zero byte stops decoding
    [InlineData("", "")]
    public void StreamDecodeEnds(string hex, string text)
    {
        Assert.Equal(text, GBKEncoder.GetString(new TrickleStream(Convert.FromHexString(hex), maxRead: 1)));
    }

    [Fact]
    public void WriteFlushesInChunksAndKeepsWhatWasWrittenOnFailure()
    {
        // 40,000 characters make 80,000 bytes, enough to need more than one chunk.
        string text = new string('一', 40000);
        using var stream = new MemoryStream();
        GBKEncoder.Write(stream, text);
        Assert.Equal(GBKEncoder.GetBytes(text), stream.ToArray());

        using var failing = new MemoryStream();
        Assert.Throws<EncoderFallbackException>(() => GBKEncoder.Write(failing, text + "\u20AC"));
        // The bad character comes last, so chunks already flushed stay in the stream while the
        // pending rest is lost. After a failure the caller must expect partial output.
        Assert.True(failing.Length > 0 && failing.Length < 80000);
    }

    /// <summary>A non-seekable stream that hands out at most a few bytes per read.</summary>
    private sealed class TrickleStream(byte[] data, int maxRead) : Stream
    {
        /// <summary>
        /// Index of the next byte to hand out; it only grows, as the stream cannot seek.
        /// </summary>
        private int mOffset;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        /// <summary>
        /// Returns the smallest of the requested count, the limit and what remains. At the end that
        /// is 0, which tells the reader to stop.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(Math.Min(count, maxRead), data.Length - mOffset);
            Array.Copy(data, mOffset, buffer, offset, n);
            mOffset += n;
            return n;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
