using System.IO.Hashing;
using Kiln;

namespace Kel;

/// <summary>
/// A resource's served bytes as the inflater reads them: taken from the body in large reads (the
/// inflater asks in small ones), counted, CRC-32 hashed, and refused past the length the list gives.
/// </summary>
sealed class ServedStream(Stream body, long limit) : ReadOnlyStream
{
    const int BufferSize = 256 * 1024;

    readonly Crc32 crc = new();
    readonly byte[] buffer = new byte[Math.Clamp(limit + 1, 1, BufferSize)];
    int start, end;

    /// <summary>Bytes taken from the body so far.</summary>
    public long Count { get; private set; }

    /// <summary>The CRC-32 of the bytes taken so far.</summary>
    public int Hash => unchecked((int)crc.GetCurrentHashAsUInt32());

    /// <summary>True when reading the body itself failed (the transfer, not the data).</summary>
    public bool Failed { get; private set; }

    /// <summary>True once the body was read to its end.</summary>
    public bool Ended { get; private set; }

    public override int Read(byte[] destination, int offset, int count) => Read(destination.AsSpan(offset, count));

    public override int Read(Span<byte> destination)
    {
        if (destination.IsEmpty) return 0;
        if (start == end && !Fill()) return 0;
        int n = Math.Min(end - start, destination.Length);
        buffer.AsSpan(start, n).CopyTo(destination);
        start += n;
        return n;
    }

    bool Fill()
    {
        int n;
        try { n = body.Read(buffer, 0, buffer.Length); }
        catch
        {
            Failed = true;
            throw;
        }
        (start, end) = (0, n);
        if (n == 0)
        {
            Ended = true;
            return false;
        }
        Count += n;
        crc.Append(buffer.AsSpan(0, n));
        if (Count > limit) throw new InvalidDataException($"more than {limit} bytes");
        return true;
    }
}
