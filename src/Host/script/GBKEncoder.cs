using System.Buffers;
using System.IO.Compression;
using System.Text;

/// <summary>
/// GBK text codec of the game protocol: converts between UTF-16 text and the GBK bytes the game
/// server speaks, with the server's own two deviations from standard GBK.
/// </summary>
public static class GBKEncoder
{
    private const int ChunkSize = 65536;
    private const int StackDecodeLimit = 512;

    /// <summary>
    /// Encode table: two bytes (lead, trail) per UTF-16 unit U+0000..U+FFFE. Units below 0x80 hold
    /// (0, unit); (0, 0) marks a unit without a GBK code.
    /// </summary>
    public static readonly byte[] sm_mapUnicode2GBK = LoadEncodeTable();

    /// <summary>
    /// Decode table indexed by lead * 256 + trail, built from the encode table; 0 marks a pair without
    /// a character. Scripts may read and replace it.
    /// </summary>
    // 65,536 entries so that the pair FF FF has a slot; decoding still checks bounds because a script
    // may put a shorter table here.
    public static ushort[] sm_mapGBK2Unicode = BuildDecodeTable(sm_mapUnicode2GBK);

    /// <summary>Writes the GBK bytes of the text to the stream, in chunks of at most 64 KiB.</summary>
    public static void Write(Stream stream, string text)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (string.IsNullOrEmpty(text)) return;
        byte[] map = sm_mapUnicode2GBK;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int used = 0;
            foreach (char c in text)
            {
                if (used > ChunkSize - 2)
                {
                    stream.Write(buffer, 0, used);
                    used = 0;
                }
                if (c < 0x80)
                {
                    buffer[used++] = (byte)c;
                    continue;
                }
                int index = c * 2;
                if (index + 1 >= map.Length || map[index] == 0) throw CannotEncode(c);
                buffer[used++] = map[index];
                buffer[used++] = map[index + 1];
            }
            stream.Write(buffer, 0, used);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The GBK bytes of the text; fails as a whole when a character has no GBK code.</summary>
    public static byte[] GetBytes(string text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        var result = new byte[GetByteCount(text)];
        EncodeValidated(text, result);
        return result;
    }

    /// <summary>Decodes a whole byte array.</summary>
    public static string GetString(byte[] bytes)
    {
        if (bytes == null) throw InvalidArguments();
        return GetString(bytes, 0, bytes.Length);
    }

    /// <summary>
    /// Decodes a range; a zero byte ends the text, and every byte left unconsumed (after a zero byte, or a
    /// final lone lead byte) becomes one question mark.
    /// </summary>
    public static string GetString(byte[] bytes, int start, int length)
    {
        CheckArguments(bytes, start, length);
        char[]? rented = null;
        Span<char> chars = length <= StackDecodeLimit
            ? stackalloc char[StackDecodeLimit]
            : (rented = ArrayPool<char>.Shared.Rent(length));
        try
        {
            int consumed = Decode(bytes.AsSpan(start, length), chars, out int written);
            int unconsumed = length - consumed;
            chars.Slice(written, unconsumed).Fill('?');
            return new string(chars[..(written + unconsumed)]);
        }
        finally
        {
            if (rented != null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    /// <summary>Decodes the rest of the stream, up to its end or a zero byte.</summary>
    public static string GetString(Stream s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var builder = new StringBuilder();
        byte[] bytes = ArrayPool<byte>.Shared.Rent(ChunkSize);
        char[] chars = ArrayPool<char>.Shared.Rent(ChunkSize);
        try
        {
            int carried = 0;
            while (true)
            {
                // A lead byte split across two reads is carried over rather than sought back, so that
                // streams that cannot seek decode too.
                int read = s.Read(bytes, carried, ChunkSize - carried);
                if (read <= 0)
                {
                    // A lone lead byte at the very end: nothing can follow it, so it ends the text.
                    if (carried > 0) builder.Append('?');
                    break;
                }
                int count = carried + read;
                int consumed = Decode(bytes.AsSpan(0, count), chars, out int written);
                builder.Append(chars, 0, written);
                if (consumed == count)
                {
                    carried = 0;
                    continue;
                }
                if (consumed == count - 1 && bytes[consumed] >= 0x80)
                {
                    bytes[0] = bytes[consumed];
                    carried = 1;
                    continue;
                }
                break; // a zero byte
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
            ArrayPool<char>.Shared.Return(chars);
        }
        return builder.ToString();
    }

    /// <summary>Decodes a range into the builder and answers the number of bytes consumed.</summary>
    internal static int GetString(byte[] bytes, int start, int length, StringBuilder builder)
    {
        CheckArguments(bytes, start, length);
        char[] chars = ArrayPool<char>.Shared.Rent(Math.Max(length, 1));
        try
        {
            int consumed = Decode(bytes.AsSpan(start, length), chars, out int written);
            builder.Append(chars, 0, written);
            return consumed;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    /// <summary>Counts the GBK bytes of the text, failing on the first character without a code.</summary>
    internal static int GetByteCount(ReadOnlySpan<char> text)
    {
        byte[] map = sm_mapUnicode2GBK;
        int count = 0;
        foreach (char c in text)
        {
            if (c < 0x80)
            {
                count++;
                continue;
            }
            int index = c * 2;
            // U+FFFF lies past the table: it has no code, like every other unit without one.
            if (index + 1 >= map.Length || map[index] == 0) throw CannotEncode(c);
            count += 2;
        }
        return count;
    }

    /// <summary>Encodes text already checked by <see cref="GetByteCount"/>; answers the bytes written.</summary>
    internal static int EncodeValidated(ReadOnlySpan<char> text, Span<byte> destination)
    {
        byte[] map = sm_mapUnicode2GBK;
        int used = 0;
        foreach (char c in text)
        {
            if (c < 0x80)
            {
                destination[used++] = (byte)c;
                continue;
            }
            int index = c * 2;
            destination[used] = map[index];
            destination[used + 1] = map[index + 1];
            used += 2;
        }
        return used;
    }

    /// <summary>
    /// Decodes until a zero byte or a final lone lead byte; answers the bytes consumed. The destination
    /// needs one char per source byte at most, since an unknown pair becomes two question marks.
    /// </summary>
    private static int Decode(ReadOnlySpan<byte> source, Span<char> destination, out int written)
    {
        ushort[] map = sm_mapGBK2Unicode;
        int w = 0;
        int i = 0;
        while (i < source.Length)
        {
            byte b = source[i];
            if (b < 0x80)
            {
                if (b == 0) break;
                destination[w++] = (char)b;
                i++;
                continue;
            }
            if (i + 1 == source.Length) break;
            int index = (b << 8) | source[i + 1];
            char c = (uint)index < (uint)map.Length ? (char)map[index] : '\0';
            if (c != '\0')
            {
                destination[w++] = c;
            }
            else
            {
                destination[w++] = '?';
                destination[w++] = '?';
            }
            i += 2;
        }
        written = w;
        return i;
    }

    private static void CheckArguments(byte[] bytes, int start, int length)
    {
        // A negative length is refused here rather than failing later inside the decoder; the end is
        // compared without adding, so a huge length cannot wrap around past the check.
        if (bytes == null || start < 0 || start >= bytes.Length || length < 0 || length > bytes.Length - start)
            throw InvalidArguments();
    }

    private static ArgumentException InvalidArguments() => new("Invalid arguments.");

    private static EncoderFallbackException CannotEncode(char c) =>
        new($"GBKEncoder can't encode character &#{(int)c};.");

    private static byte[] LoadEncodeTable()
    {
        using Stream resource = typeof(GBKEncoder).Assembly.GetManifestResourceStream("Kel.GBKEncoder.table")
            ?? throw new InvalidDataException("GBK table resource missing.");
        using var inflater = new ZLibStream(resource, CompressionMode.Decompress);
        var table = new byte[0xFFFF * 2];
        inflater.ReadExactly(table);
        return table;
    }

    private static ushort[] BuildDecodeTable(byte[] encodeTable)
    {
        var table = new ushort[0x10000];
        for (int u = 0; u < 0x80; u++) table[u] = (ushort)u;
        // Increasing order, later units overwriting earlier ones: this is what makes A1 AA decode to
        // U+2015 and A1 A4 to U+30FB, as the server expects.
        for (int u = 0x80; u < 0xFFFF; u++)
        {
            byte lead = encodeTable[u * 2];
            byte trail = encodeTable[u * 2 + 1];
            if (lead >= 0x80 && trail != 0) table[(lead << 8) | trail] = (ushort)u;
            else if (lead < 0x80 && lead != 0 && trail != 0) throw new InvalidDataException("Invalid data.");
        }
        return table;
    }
}
