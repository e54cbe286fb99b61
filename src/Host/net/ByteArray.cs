using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Kel;

/// <summary>
/// Growable binary stream of the game protocol: big-endian integers, little-endian floating point,
/// length-prefixed UTF-8 and GBK strings (plain or zlib-compressed), over a buffer from the shared pool.
/// One thread at a time; give the buffer back with <see cref="Dispose"/>.
/// </summary>
public class ByteArray : IDisposable
{
    /// <summary>Largest output an inflate may produce; anything larger counts as corrupt data.</summary>
    public const int MaxUncompressedSize = 64 * 1024 * 1024;

    private const string EndOfDataMessage = "遇到文件尾!";
    private const int ZlibLevel = 9;
    private const int InflateChunk = 16 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static BufferManager sBufferMgr = new();

    /// <summary>The pool every stream takes its buffers from and gives them back to.</summary>
    public static BufferManager BufferMgr
    {
        get => sBufferMgr;
        set => sBufferMgr = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A free slot for the stream's user; the stream never reads it.</summary>
    public int UserIntToken;

    /// <summary>A free slot for the stream's user; the stream never reads it.</summary>
    public object? UserObjToken;

    private byte[]? mStream;
    private int mLength;
    private int mPosition;
    private int mBufferSize;
    private bool mUseDynamicMemory;
    private int mDynamicBufferSize;

    /// <summary>A stream with an initial size of 256 bytes.</summary>
    public ByteArray() : this(256)
    {
    }

    /// <summary>A stream whose initial size and capacity are <paramref name="nBufferSize"/>.</summary>
    public ByteArray(int nBufferSize)
    {
        mStream = BufferMgr.GetBuffer(nBufferSize);
        mBufferSize = nBufferSize;
        mDynamicBufferSize = nBufferSize;
    }

    /// <summary>Index of the next byte to read or write; not checked until used.</summary>
    public int Position
    {
        get => mPosition;
        set => mPosition = value;
    }

    /// <summary>Number of valid bytes from index 0; shortening it pulls the position back with it.</summary>
    public int Length
    {
        get => mLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // A length past the capacity grows the buffer, so that reads below the length stay inside it.
            if (value > mDynamicBufferSize) Grow(value);
            mLength = value;
            if (mPosition > value) mPosition = value;
        }
    }

    /// <summary>Initial size minus length; negative once the content outgrew the initial size.</summary>
    public int Remain => mBufferSize - mLength;

    /// <summary>Same as <see cref="Remain"/>.</summary>
    public int RemainedSize => mBufferSize - mLength;

    /// <summary>The stream's own buffer (not a copy); it may be longer than <see cref="Length"/>.</summary>
    public byte[] ByteBuffer => mStream ?? [];

    /// <summary>The current capacity.</summary>
    public int BufferSize => mDynamicBufferSize;

    /// <summary>Bytes left to read: length minus position.</summary>
    public int BytesAvailable => mLength - mPosition;

    /// <summary>True when the stream holds no bytes.</summary>
    public bool Empty => mLength == 0;

    // ---- reading at the position ----

    /// <summary>Reads one byte; any non-zero byte is true.</summary>
    public bool ReadBoolean() => ReadByte() != 0;

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => mStream![Take(1, "len")];

    /// <summary>Reads one signed byte.</summary>
    public sbyte ReadSByte() => (sbyte)ReadByte();

    /// <summary>Reads a big-endian signed 16-bit integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Fixed(2));

    /// <summary>Reads a big-endian unsigned 16-bit integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16BigEndian(Fixed(2));

    /// <summary>Reads a big-endian signed 32-bit integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Fixed(4));

    /// <summary>Reads a big-endian unsigned 32-bit integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32BigEndian(Fixed(4));

    /// <summary>Reads a big-endian signed 64-bit integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long ReadInt64() => BinaryPrimitives.ReadInt64BigEndian(Fixed(8));

    /// <summary>Reads a big-endian unsigned 64-bit integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64BigEndian(Fixed(8));

    /// <summary>Reads a 4-byte IEEE 754 value stored little-endian.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Fixed(4));

    /// <summary>Reads an 8-byte IEEE 754 value stored little-endian.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Fixed(8));

    /// <summary>Reads UTF-8 text behind an unsigned 16-bit byte count.</summary>
    public string ReadUTF() => ReadText(longPrefix: false, gbk: false, compressed: false);

    /// <summary>Reads UTF-8 text behind a signed 32-bit byte count.</summary>
    public string ReadLongUTF() => ReadText(longPrefix: true, gbk: false, compressed: false);

    /// <summary>Reads GBK text behind an unsigned 16-bit byte count.</summary>
    public string ReadGBK() => ReadText(longPrefix: false, gbk: true, compressed: false);

    /// <summary>Reads GBK text behind a signed 32-bit byte count.</summary>
    public string ReadLongGBK() => ReadText(longPrefix: true, gbk: true, compressed: false);

    /// <summary>Reads zlib-compressed UTF-8 text behind an unsigned 16-bit count; damaged data reads as "".</summary>
    public string ReadCompressUTF() => ReadText(longPrefix: false, gbk: false, compressed: true);

    /// <summary>Reads zlib-compressed UTF-8 text behind a signed 32-bit count; damaged data reads as "".</summary>
    public string ReadCompressLongUTF() => ReadText(longPrefix: true, gbk: false, compressed: true);

    /// <summary>Reads zlib-compressed GBK text behind an unsigned 16-bit count; damaged data reads as "".</summary>
    public string ReadCompressGBK() => ReadText(longPrefix: false, gbk: true, compressed: true);

    /// <summary>Reads zlib-compressed GBK text behind a signed 32-bit count; damaged data reads as "".</summary>
    public string ReadCompressLongGBK() => ReadText(longPrefix: true, gbk: true, compressed: true);

    /// <summary>Reads the next <paramref name="count"/> bytes into a new array.</summary>
    public byte[] ReadBytes(int count)
    {
        int start = Take(count, "len");
        return count == 0 ? [] : mStream.AsSpan(start, count).ToArray();
    }

    /// <summary>Reads the next <paramref name="count"/> bytes into <paramref name="bytes"/> from <paramref name="offset"/>.</summary>
    public void ReadBytes(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || count < 0 || (long)offset + count > bytes.Length)
            throw new ArgumentOutOfRangeException(nameof(bytes),
                string.Format("参数 offset:{0} + count:{1} > bytes.Length:{2}", offset, count, bytes.Length));
        int start = Take(count, "count");
        mStream.AsSpan(start, count).CopyTo(bytes.AsSpan(offset));
    }

    /// <summary>A new stream (initial size 256, position 0) holding the next <paramref name="count"/> bytes; empty when count &lt;= 0.</summary>
    public ByteArray ReadByteArray(int count)
    {
        if (count <= 0) return new ByteArray(256);
        int start = Take(count, "len");
        var result = new ByteArray(256);
        result.AppendFrom(this, start, count);
        result.mPosition = 0;
        return result;
    }

    /// <summary>Appends the next <paramref name="count"/> bytes at the target's position; nothing when count &lt;= 0.</summary>
    public void ReadByteArray(ByteArray target, int count)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (count <= 0) return;
        int start = Take(count, "len");
        target.AppendFrom(this, start, count);
    }

    // ---- reading at an absolute index ----

    /// <summary>Reads the byte at <paramref name="offset"/> without moving the position.</summary>
    public byte ReadByte(int offset) => mStream![CheckRange(offset, 1, "len")];

    /// <summary>Copies <paramref name="count"/> bytes from <paramref name="offset"/> without moving the position.</summary>
    public byte[] ReadBytes(int offset, int count)
    {
        int start = CheckRange(offset, count, "count");
        return count == 0 ? [] : mStream.AsSpan(start, count).ToArray();
    }

    /// <summary>A new stream holding <paramref name="count"/> bytes from <paramref name="offset"/>; empty when count &lt;= 0.</summary>
    public ByteArray ReadByteArray(int offset, int count)
    {
        if (count <= 0) return new ByteArray(256);
        int start = CheckRange(offset, count, "count");
        var result = new ByteArray(256);
        result.AppendFrom(this, start, count);
        result.mPosition = 0;
        return result;
    }

    /// <summary>Appends <paramref name="count"/> bytes from <paramref name="offset"/> at the target's position; nothing when count &lt;= 0.</summary>
    public void ReadByteArray(ByteArray target, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (count <= 0) return;
        int start = CheckRange(offset, count, "count");
        target.AppendFrom(this, start, count);
    }

    // ---- writing at the position ----

    /// <summary>Writes 1 for true and 0 for false.</summary>
    public void WriteBoolean(bool value) => Reserve(1)[0] = value ? (byte)1 : (byte)0;

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte value) => Reserve(1)[0] = value;

    /// <summary>Writes one signed byte.</summary>
    public void WriteSByte(sbyte value) => Reserve(1)[0] = (byte)value;

    /// <summary>Writes the low 16 bits of the value, big-endian.</summary>
    public void WriteShort(int value) => BinaryPrimitives.WriteInt16BigEndian(Reserve(2), (short)value);

    /// <summary>Writes the low 16 bits of the value, big-endian.</summary>
    public void WriteUShort(int value) => BinaryPrimitives.WriteUInt16BigEndian(Reserve(2), (ushort)value);

    /// <summary>Writes a big-endian signed 32-bit integer.</summary>
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32BigEndian(Reserve(4), value);

    /// <summary>Writes a big-endian unsigned 32-bit integer.</summary>
    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32BigEndian(Reserve(4), value);

    /// <summary>Writes a big-endian signed 64-bit integer.</summary>
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64BigEndian(Reserve(8), value);

    /// <summary>Writes a big-endian unsigned 64-bit integer.</summary>
    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64BigEndian(Reserve(8), value);

    /// <summary>Writes the 4 bytes of the IEEE 754 value, little-endian.</summary>
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    /// <summary>Writes the 8 bytes of the IEEE 754 value, little-endian.</summary>
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Writes UTF-8 text behind an unsigned 16-bit byte count; null writes as "".</summary>
    public void WriteUTF(string? text) => WriteText(text, longPrefix: false, gbk: false);

    /// <summary>Writes UTF-8 text behind a signed 32-bit byte count; null writes as "".</summary>
    public void WriteLongUTF(string? text) => WriteText(text, longPrefix: true, gbk: false);

    /// <summary>Writes GBK text behind an unsigned 16-bit byte count; fails, writing nothing, on a character GBK lacks.</summary>
    public void WriteGBK(string? text) => WriteText(text, longPrefix: false, gbk: true);

    /// <summary>Writes GBK text behind a signed 32-bit byte count; fails, writing nothing, on a character GBK lacks.</summary>
    public void WriteLongGBK(string? text) => WriteText(text, longPrefix: true, gbk: true);

    /// <summary>Writes the zlib stream of the UTF-8 text behind an unsigned 16-bit count.</summary>
    public void WriteCompressUTF(string? text) => WriteCompressedText(text, longPrefix: false, gbk: false);

    /// <summary>Writes the zlib stream of the UTF-8 text behind a signed 32-bit count.</summary>
    public void WriteCompressLongUTF(string? text) => WriteCompressedText(text, longPrefix: true, gbk: false);

    /// <summary>Writes the zlib stream of the GBK text behind an unsigned 16-bit count.</summary>
    public void WriteCompressGBK(string? text) => WriteCompressedText(text, longPrefix: false, gbk: true);

    /// <summary>Writes the zlib stream of the GBK text behind a signed 32-bit count.</summary>
    public void WriteCompressLongGBK(string? text) => WriteCompressedText(text, longPrefix: true, gbk: true);

    /// <summary>Writes all of the bytes.</summary>
    public void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        bytes.AsSpan().CopyTo(Reserve(bytes.Length));
    }

    /// <summary>Writes <paramref name="count"/> bytes of the array from <paramref name="offset"/>.</summary>
    public void WriteBytes(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> source = bytes.AsSpan(offset, count);
        source.CopyTo(Reserve(count));
    }

    /// <summary>Writes the other stream's bytes from 0 to its length.</summary>
    public void WriteBytes(ByteArray other)
    {
        ArgumentNullException.ThrowIfNull(other);
        AppendFrom(other, 0, other.mLength);
    }

    /// <summary>Writes <paramref name="count"/> of the other stream's bytes from <paramref name="offset"/>.</summary>
    public void WriteBytes(ByteArray other, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (offset < 0 || count < 0 || count > other.mLength - offset)
            throw new ArgumentOutOfRangeException(nameof(count), count, EndOfDataMessage);
        AppendFrom(other, offset, count);
    }

    // ---- stream operations ----

    /// <summary>Empties the stream and keeps its buffer.</summary>
    public void ClearStream()
    {
        mLength = 0;
        mPosition = 0;
    }

    /// <summary>Drops the bytes before the position and moves the rest to the front.</summary>
    public void AdjustStream()
    {
        int pos = mPosition;
        if (pos >= mLength)
        {
            mLength = 0;
        }
        else if (pos > 0)
        {
            mStream.AsSpan(pos, mLength - pos).CopyTo(mStream);
            mLength -= pos;
        }
        mPosition = 0;
    }

    /// <summary>Swaps a grown buffer back for one of the initial size when the content fits in it again.</summary>
    public void TryReturnDynamicBuffer()
    {
        if (mStream == null || !mUseDynamicMemory || mLength >= mBufferSize) return;
        byte[] small = BufferMgr.GetBuffer(mBufferSize);
        mStream.AsSpan(0, mLength).CopyTo(small);
        BufferMgr.PutBuffer(mStream);
        mStream = small;
        mDynamicBufferSize = mBufferSize;
        mUseDynamicMemory = false;
    }

    /// <summary>Deflates the content in place (zlib, level 9); on failure the stream stays as it was.</summary>
    public void Compress()
    {
        if (mStream == null) return;
        byte[] result;
        try
        {
            result = Deflate(mStream.AsSpan(0, mLength));
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return;
        }
        ReplaceContent(result);
    }

    /// <summary>Inflates the content in place; on failure (corrupt, or larger than the bound) the stream stays as it was.</summary>
    public void Uncompress()
    {
        if (mStream == null) return;
        if (TryInflate(mStream, 0, mLength, out byte[] result)) ReplaceContent(result);
    }

    /// <summary>CRC-16/XMODEM of the bytes 0 to length; 0 for an empty stream.</summary>
    public ushort MakeCRC16() => mStream == null ? (ushort)0 : CRC16.Compute(mStream.AsSpan(0, mLength));

    /// <summary>Gives the buffer back to the pool; a disposed stream must not be used again.</summary>
    public void Dispose()
    {
        if (mStream == null) return;
        TryReturnDynamicBuffer();
        BufferMgr.PutBuffer(mStream);
        mStream = null;
        mLength = 0;
        mPosition = 0;
        mDynamicBufferSize = 0;
    }

    // ---- static helpers ----

    /// <summary>The zlib stream (level 9) of the data; empty on failure.</summary>
    public static byte[] Compress(byte[] data) => data == null ? [] : Compress(data, 0, data.Length);

    /// <summary>The inflated zlib stream; empty on a bad header, corrupt data or output past the bound.</summary>
    public static byte[] Uncompress(byte[] data) => data == null ? [] : Uncompress(data, 0, data.Length);

    /// <summary>The zlib stream (level 9) of a range of the data; empty on failure.</summary>
    public static byte[] Compress(byte[] data, int offset, int length)
    {
        if (data == null || offset < 0 || length < 0 || length > data.Length - offset) return [];
        try
        {
            return Deflate(data.AsSpan(offset, length));
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return [];
        }
    }

    /// <summary>The inflated zlib stream in a range of the data; empty on any failure.</summary>
    public static byte[] Uncompress(byte[] data, int offset, int length)
    {
        if (data == null || offset < 0 || length < 0 || length > data.Length - offset) return [];
        return TryInflate(data, offset, length, out byte[] result) ? result : [];
    }

    /// <summary>Sets the size unit of the shared pool.</summary>
    public static void SetGrowthBufferSize(int nSize) => BufferMgr.SetGrowthBufferSize(nSize);

    // ---- private helpers ----

    /// <summary>
    /// The fixed-width readers' fast path (the network's hot path): checks and consumes like <see cref="Take"/>
    /// and answers the bytes. No second bounds check is needed because the length never exceeds the buffer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Fixed(int count)
    {
        int pos = mPosition;
        if (pos < 0 || mLength - pos < count) ThrowEndOfData("len", count);
        mPosition = pos + count;
        return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(mStream!), pos), count);
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowEndOfData(string paramName, int count) => throw EndOfData(paramName, count);

    /// <summary>Checks that <paramref name="count"/> bytes are readable at the position, consumes them and answers where they start.</summary>
    private int Take(int count, string paramName)
    {
        int pos = mPosition;
        // Negative counts and positions are out of range too, so a peer's length can never move the
        // position backwards or size an allocation.
        if (count < 0 || pos < 0 || count > mLength - pos) throw EndOfData(paramName, count);
        mPosition = pos + count;
        return pos;
    }

    private int CheckRange(int offset, int count, string paramName)
    {
        if (count < 0 || offset < 0 || count > mLength - offset) throw EndOfData(paramName, count);
        return offset;
    }

    private static ArgumentOutOfRangeException EndOfData(string paramName, int count) =>
        new(paramName, count, EndOfDataMessage);

    private string ReadText(bool longPrefix, bool gbk, bool compressed)
    {
        int pos = mPosition;
        int prefixSize = longPrefix ? 4 : 2;
        if (pos < 0 || prefixSize > mLength - pos) throw EndOfData("len", prefixSize);
        byte[] buffer = mStream!;
        int count = longPrefix
            ? BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(pos, 4))
            : BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(pos, 2));
        int start = pos + prefixSize;
        // A failed read consumes nothing, its prefix included.
        if (count < 0 || count > mLength - start) throw EndOfData("len", count);
        mPosition = start + count;
        if (count == 0) return "";
        if (!compressed) return gbk ? GBKEncoder.GetString(buffer, start, count) : Utf8.GetString(buffer, start, count);
        if (!TryInflate(buffer, start, count, out byte[] plain) || plain.Length == 0) return "";
        return gbk ? GBKEncoder.GetString(plain, 0, plain.Length) : Utf8.GetString(plain);
    }

    private void WriteText(string? text, bool longPrefix, bool gbk)
    {
        ReadOnlySpan<char> chars = text;
        // Counting first validates the whole text, so a character without a GBK code writes nothing.
        int count = gbk ? GBKEncoder.GetByteCount(chars) : Utf8.GetByteCount(chars);
        CheckPrefix(count, longPrefix);
        int prefixSize = longPrefix ? 4 : 2;
        Span<byte> target = Reserve(prefixSize + count);
        WritePrefix(target, count, longPrefix);
        if (gbk) GBKEncoder.EncodeValidated(chars, target[prefixSize..]);
        else Utf8.GetBytes(chars, target[prefixSize..]);
    }

    private void WriteCompressedText(string? text, bool longPrefix, bool gbk)
    {
        ReadOnlySpan<char> chars = text;
        int count = gbk ? GBKEncoder.GetByteCount(chars) : Utf8.GetByteCount(chars);
        byte[] plain = ArrayPool<byte>.Shared.Rent(count);
        byte[] packed;
        try
        {
            int written = gbk ? GBKEncoder.EncodeValidated(chars, plain) : Utf8.GetBytes(chars, plain);
            packed = Deflate(plain.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
        }
        CheckPrefix(packed.Length, longPrefix);
        int prefixSize = longPrefix ? 4 : 2;
        Span<byte> target = Reserve(prefixSize + packed.Length);
        WritePrefix(target, packed.Length, longPrefix);
        packed.AsSpan().CopyTo(target[prefixSize..]);
    }

    private static void CheckPrefix(int count, bool longPrefix)
    {
        // A 16-bit prefix cannot count more; writing it truncated would desynchronise the reader.
        if (!longPrefix && count > ushort.MaxValue)
            throw new ArgumentOutOfRangeException("text", count, "Encoded text longer than 65535 bytes for a 16-bit length prefix.");
    }

    private static void WritePrefix(Span<byte> target, int count, bool longPrefix)
    {
        if (longPrefix) BinaryPrimitives.WriteInt32BigEndian(target, count);
        else BinaryPrimitives.WriteUInt16BigEndian(target, (ushort)count);
    }

    /// <summary>Grows when needed, advances the position (and the length past it) and answers the span to fill.</summary>
    private Span<byte> Reserve(int len)
    {
        int pos = mPosition;
        if (pos < 0) throw new InvalidOperationException($"Cannot write at negative position {pos}.");
        long end = (long)pos + len;
        if (end > mDynamicBufferSize) Grow(end);
        mPosition = (int)end;
        if (mPosition > mLength) mLength = mPosition;
        return mStream.AsSpan(pos, len);
    }

    private void AppendFrom(ByteArray source, int offset, int count)
    {
        Span<byte> target = Reserve(count);
        // Read the source only after growing: when it is this stream, growth has moved its bytes.
        source.mStream.AsSpan(offset, count).CopyTo(target);
    }

    private void Grow(long required)
    {
        byte[] old = mStream ?? throw new ObjectDisposedException(nameof(ByteArray));
        if (required > Array.MaxLength)
            throw new InvalidOperationException($"Byte stream cannot hold {required} bytes.");
        long capacity = mDynamicBufferSize;
        // An initial size of 0 cannot grow by multiplying; start from the pool's unit instead.
        if (capacity <= 0) capacity = BufferMgr.GrowthBufferSize;
        while (capacity < required) capacity *= 4;
        if (capacity > Array.MaxLength) capacity = Array.MaxLength;
        byte[] grown = BufferMgr.GetBuffer((int)capacity);
        old.AsSpan(0, mLength).CopyTo(grown);
        BufferMgr.PutBuffer(old);
        mStream = grown;
        mDynamicBufferSize = (int)capacity;
        mUseDynamicMemory = true;
    }

    private void ReplaceContent(byte[] content)
    {
        if (content.Length > mDynamicBufferSize) Grow(content.Length);
        content.AsSpan().CopyTo(mStream);
        mLength = content.Length;
        mPosition = 0;
    }

    private static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        // ZLibStream writes nothing at all when given no bytes, but the wire wants a real zlib stream
        // (header, one empty final block, Adler-32 of 1) behind a non-zero length.
        if (data.IsEmpty) return [0x78, 0xDA, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = ZlibLevel }, leaveOpen: true))
            zlib.Write(data);
        return output.ToArray();
    }

    /// <summary>
    /// Inflates a zlib stream, stopping at <see cref="MaxUncompressedSize"/>; false on a bad header, corrupt
    /// data or too much output. A stream that is merely cut short yields what its data holds.
    /// </summary>
    private static bool TryInflate(byte[] data, int offset, int length, out byte[] result)
    {
        result = [];
        byte[] chunk = ArrayPool<byte>.Shared.Rent(InflateChunk);
        try
        {
            using var input = new MemoryStream(data, offset, length, writable: false);
            using var zlib = new ZLibStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            int read;
            while ((read = zlib.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + read > MaxUncompressedSize) return false;
                output.Write(chunk, 0, read);
            }
            result = output.ToArray();
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }
}
