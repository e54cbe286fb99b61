/*
 * Feeds byte streams into a FrameReceiver without a socket and checks which frames and runs reach
 * its sink. A caller writes new bytes into Buffer at Fill and passes their count to Receive, which
 * hands complete frames to the sink, keeps an unfinished rest and returns false for a bad length.
 * Feed does this in chunks of a chosen size, so the same stream can be cut at many places.
 */
using System.Buffers.Binary;
using DevServers;
using Kel;

namespace Host.Tests.Net;

[Collection(NetStatics.Name)]
public class FrameReceiverTests
{
    sealed class Sink : IFrameSink
    {
        public readonly List<(byte Cmd, byte[] Payload)> Frames = [];

        public readonly List<byte> Runs = [];

        /// <summary>
        /// The offset points at the command byte, and the length counts it along with the payload.
        /// The bytes are copied because the buffer is used again for later receives.
        /// </summary>
        public void OnFrame(byte[] buffer, int offset, int length) =>
            Frames.Add((buffer[offset], buffer.AsSpan(offset + 1, length - 1).ToArray()));

        public void OnRun(byte[] buffer, int offset, int length) => Runs.AddRange(buffer.AsSpan(offset, length).ToArray());
    }

    /// <summary>Feeds the stream in chunks of the given sizes, as receives into the receiver's buffer would.</summary>
    static bool Feed(FrameReceiver r, Sink sink, byte[] stream, int chunk)
    {
        int at = 0;
        while (at < stream.Length)
        {
            // Buffer is read anew each round because growth may replace it. The chunk is cut to
            // the free room, so Receive has to leave some; otherwise n would be 0 and the loop
            // would stand still.
            int room = r.Buffer.Length - r.Fill;
            int n = Math.Min(Math.Min(chunk, room), stream.Length - at);
            stream.AsSpan(at, n).CopyTo(r.Buffer.AsSpan(r.Fill));
            at += n;
            if (!r.Receive(n, sink)) return false;
        }
        return true;
    }

    static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static TheoryData<int> Chunks => new() { 1, 3, 7, 4096, 1 << 20 };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Frames_come_out_whole_however_the_stream_is_cut(int chunk)
    {
        byte[] stream = Concat(
            GameWire.Frame(GameWire.Pong, new byte[8]),
            GameWire.ServerData((5, [0xAA, 0xBB])),
            GameWire.Frame(GameWire.OpenAck, []),
            GameWire.Frame(GameWire.Data, Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray()));
        var r = new FrameReceiver(131072);
        var sink = new Sink();
        Assert.True(Feed(r, sink, stream, chunk));
        Assert.Equal([GameWire.Pong, GameWire.Data, GameWire.OpenAck, GameWire.Data], sink.Frames.Select(f => f.Cmd));
        Assert.Equal(3000, sink.Frames[3].Payload.Length);
        Assert.Equal(0, r.Fill);
        // The runs handed over after each receive are the stream itself, cut only between frames.
        Assert.Equal(stream, sink.Runs);
    }

    [Fact]
    public void A_frame_cut_after_its_third_byte_waits_for_the_rest()
    {
        byte[] frame = GameWire.Frame(GameWire.Data, [1, 2, 3]);
        var r = new FrameReceiver(131072);
        var sink = new Sink();
        // Three bytes do not even complete the length field, so they stay in the buffer and Fill
        // marks where the rest goes.
        frame.AsSpan(0, 3).CopyTo(r.Buffer);
        Assert.True(r.Receive(3, sink));
        Assert.Empty(sink.Frames);
        Assert.Equal(3, r.Fill);
        frame.AsSpan(3).CopyTo(r.Buffer.AsSpan(3));
        Assert.True(r.Receive(frame.Length - 3, sink));
        Assert.Equal([1, 2, 3], Assert.Single(sink.Frames).Payload);
    }

    /// <summary>
    /// With its length field and command the frame takes 200,004 bytes. Two chunks of 65,536 fill
    /// the buffer exactly, and one doubling makes room for the rest.
    /// </summary>
    [Fact]
    public void A_frame_larger_than_the_buffer_doubles_it_once_full_and_is_handled_when_complete()
    {
        byte[] payload = new byte[199_999];
        Random.Shared.NextBytes(payload);
        var r = new FrameReceiver(131072);
        var sink = new Sink();
        Assert.True(Feed(r, sink, GameWire.Frame(GameWire.Data, payload), 65536));
        Assert.Equal(262144, r.Buffer.Length);
        Assert.Equal(payload, Assert.Single(sink.Frames).Payload);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(int.MinValue, false)]
    [InlineData(10_485_761, false)]
    [InlineData(10_485_760, true)]
    public void The_length_field_is_checked_before_the_frame_is_awaited(int n, bool accepted)
    {
        // An accepted length leaves the buffer alone too, because growth waits until it is full.
        var r = new FrameReceiver(131072);
        var sink = new Sink();
        BinaryPrimitives.WriteInt32BigEndian(r.Buffer, n);
        r.Buffer[4] = GameWire.Data;
        Assert.Equal(accepted, r.Receive(5, sink));
        Assert.Empty(sink.Frames);
        // Nothing is sized from a refused length.
        Assert.Equal(131072, r.Buffer.Length);
    }

    [Fact]
    public void The_largest_frame_is_received_whole()
    {
        // Together with the command byte this makes 10,485,760, the highest length accepted.
        byte[] payload = new byte[10_485_759];
        payload[^1] = 0x5A;
        var r = new FrameReceiver(131072);
        var sink = new Sink();
        Assert.True(Feed(r, sink, GameWire.Frame(GameWire.Data, payload), 1 << 20));
        Assert.Equal(0x5A, Assert.Single(sink.Frames).Payload[^1]);
    }
}
