using System.Buffers.Binary;

namespace Kel;

/// <summary>Takes each complete frame cut out of the received byte stream.</summary>
internal interface IFrameSink
{
    /// <summary>One frame: <paramref name="offset"/> is its command byte, <paramref name="length"/> its N (command and payload).</summary>
    void OnFrame(byte[] buffer, int offset, int length);

    /// <summary>After the frames of one receive: the run of whole frames (headers included) just handed to <see cref="OnFrame"/>.</summary>
    void OnRun(byte[] buffer, int offset, int length);
}

/// <summary>
/// The receive buffer of one connection and the cutting of its byte stream into frames, apart from
/// the socket so that chunking, growth and the length checks can be driven directly.
/// </summary>
internal sealed class FrameReceiver(int initialSize)
{
    /// <summary>The buffer the next receive fills.</summary>
    public byte[] Buffer { get; private set; } = new byte[initialSize];

    /// <summary>Where the next receive starts filling; it fills up to the buffer's end.</summary>
    public int Fill { get; private set; }

    /// <summary>
    /// Accounts for <paramref name="received"/> new bytes at <see cref="Fill"/> and hands every complete
    /// frame to the sink. False when a length field is out of range: the stream is then unusable.
    /// </summary>
    public bool Receive(int received, IFrameSink sink)
    {
        byte[] buffer = Buffer;
        int end = Fill + received;
        int start = 0;
        while (end - start >= Connector.TcpHeaderLen)
        {
            int n = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start, 4));
            // Checked on the length field itself, before any byte of the frame is awaited or stored.
            if (n <= 0 || n > Connector.PacketMaxLen)
            {
                if (start > 0) sink.OnRun(buffer, 0, start);
                return false;
            }
            if (end - start - Connector.TcpHeaderLen < n) break;
            sink.OnFrame(buffer, start + Connector.TcpHeaderLen, n);
            start += Connector.TcpHeaderLen + n;
        }
        if (start > 0)
        {
            sink.OnRun(buffer, 0, start);
            int rest = end - start;
            if (rest > 0) System.Buffer.BlockCopy(buffer, start, buffer, 0, rest);
            Fill = rest;
        }
        else if (end == buffer.Length)
        {
            // One incomplete frame fills the buffer: only then is it worth a bigger one.
            var grown = new byte[buffer.Length * 2];
            System.Buffer.BlockCopy(buffer, 0, grown, 0, end);
            Buffer = grown;
            Fill = end;
        }
        else
        {
            Fill = end;
        }
        return true;
    }
}
