/*
 * Times reading ints and strings back from a ByteArray, and running CRC16.crc16 over a fixed
 * block. In the two reading classes Setup fills one stream once, and both benchmarks then decode
 * those same bytes: the baseline walks ByteBuffer with an offset of its own, the other goes
 * through the stream's Position. The benchmarks only read, so they can repeat on the same data.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kel;

namespace Bench.Codecs;

/// <summary>Reading 1024 big-endian ints through the byte stream against BinaryPrimitives over the same buffer.</summary>
public class ByteArrayIntReadBenchmarks
{
    private const int Count = 1024;
    private readonly ByteArray mStream = new(Count * 4);

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Count; i++) mStream.WriteInt(i * 7919);
    }

    [Benchmark(Baseline = true)]
    public long BinaryPrimitivesReads()
    {
        byte[] buffer = mStream.ByteBuffer;
        // A long is needed: 7919 * (0 + 1 + ... + 1023) = 4,147,782,144, which is past
        // int.MaxValue.
        long sum = 0;
        for (int offset = 0; offset < Count * 4; offset += 4) sum += BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(offset, 4));
        return sum;
    }

    [Benchmark]
    public long ByteArrayReadInt()
    {
        // Reading moves the position to the end, so each run has to rewind before its first
        // ReadInt.
        mStream.Position = 0;
        long sum = 0;
        for (int i = 0; i < Count; i++) sum += mStream.ReadInt();
        return sum;
    }
}

/// <summary>Reading 256 length-prefixed UTF-8 strings through the byte stream against BinaryPrimitives and UTF-8 decoding of the same buffer.</summary>
[MemoryDiagnoser]
public class ByteArrayStringReadBenchmarks
{
    private const int Count = 256;
    /// <summary>
    /// An entry takes 2 bytes of length and at most 25 of text (7 + 3 digits + 5 characters of 3
    /// bytes), so 256 entries need no more than 6,912 bytes.
    /// </summary>
    private readonly ByteArray mStream = new(16 * 1024);

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Count; i++) mStream.WriteUTF("player_" + i + "：欢迎回来");
    }

    [Benchmark(Baseline = true)]
    public int BinaryPrimitivesReads()
    {
        byte[] buffer = mStream.ByteBuffer;
        int offset = 0;
        int total = 0;
        for (int i = 0; i < Count; i++)
        {
            int length = BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(offset, 2));
            total += Encoding.UTF8.GetString(buffer, offset + 2, length).Length;
            offset += 2 + length;
        }
        return total;
    }

    [Benchmark]
    public int ByteArrayReadUTF()
    {
        mStream.Position = 0;
        int total = 0;
        for (int i = 0; i < Count; i++) total += mStream.ReadUTF().Length;
        return total;
    }
}

/// <summary>CRC-16/XMODEM over 64 KiB; MB/s = 65536 / mean time.</summary>
public class Crc16Benchmarks
{
    private readonly byte[] mData = Enumerable.Range(0, 65536).Select(i => (byte)(i * 31)).ToArray();

    [Benchmark]
    public ushort Crc16Of64KiB() => CRC16.crc16(mData, mData.Length);
}
