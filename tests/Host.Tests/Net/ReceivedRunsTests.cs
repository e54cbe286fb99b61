/*
 * Checks the queue between the receiving side and the reader: Publish takes a run of whole frames,
 * and TryNext hands out the data payloads one by one as buffer, offset and length. Two tests feed
 * the queue directly with hand-built frames. The last one sends bursts from a scripted peer
 * through a socket, the connection manager and the frame loop to the protocol callback, then looks
 * at how many chunks the connection created.
 */
using System.Buffers.Binary;
using DevServers;
using Kel;

namespace Host.Tests.Net;

/// <summary>The hand-over of received runs of frames: payloads in order, in place, chunks reused, nothing of another kind.</summary>
[Collection(NetStatics.Name)]
public sealed class ReceivedRunsTests
{
    static byte[] Run(params byte[][] frames) => frames.SelectMany(f => f).ToArray();

    /// <summary>
    /// Copies each payload before asking for the next, because the chunk behind the buffer may
    /// serve a later run. The queue is drained when this returns.
    /// </summary>
    static List<byte[]> Walk(ReceivedRuns runs)
    {
        var got = new List<byte[]>();
        while (runs.TryNext(out byte[] buffer, out int offset, out int length)) got.Add(buffer.AsSpan(offset, length).ToArray());
        return got;
    }

    [Fact]
    public void Data_payloads_come_out_in_order_and_other_frames_are_skipped()
    {
        var runs = new ReceivedRuns();
        // Twice the minimum chunk size, so this payload needs a larger chunk and must still come
        // out in one piece.
        byte[] big = Enumerable.Range(0, ReceivedRuns.MinChunk * 2).Select(i => (byte)i).ToArray();
        // Each frame is a 5-byte header plus its body: 7 + 13 + 5 = 25 bytes. The Pong and the
        // empty Data frame yield no payload, so the three counted below are [1, 2], [3] and big.
        runs.Publish(Run(GameWire.Frame(GameWire.Data, [1, 2]), GameWire.Frame(GameWire.Pong, new byte[8]), GameWire.Frame(GameWire.Data, [])), 0, 5 + 2 + 5 + 8 + 5, 1);
        // The three leading bytes belong to no frame; they show that Publish honours its offset.
        byte[] second = Run(new byte[3], GameWire.Frame(GameWire.OpenAck, [9]), GameWire.Frame(GameWire.Data, [3]), GameWire.Frame(GameWire.Data, big));
        runs.Publish(second, 3, second.Length - 3, 2);
        Assert.Equal(3, runs.QueuedPayloads);
        List<byte[]> got = Walk(runs);
        Assert.Equal(3, got.Count);
        Assert.Equal([1, 2], got[0]);
        Assert.Equal([3], got[1]);
        Assert.Equal(big, got[2]);
        Assert.Equal(0, runs.QueuedPayloads);
    }

    [Fact]
    public void Walked_chunks_serve_later_runs_and_a_clear_drops_what_is_queued()
    {
        var runs = new ReceivedRuns();
        for (int i = 0; i < 50; i++)
        {
            runs.Publish(GameWire.Frame(GameWire.Data, [(byte)i, 1]), 0, 7, 1);
            runs.Publish(GameWire.Frame(GameWire.Data, [(byte)i, 2]), 0, 7, 1);
            Assert.Equal([[(byte)i, 1], [(byte)i, 2]], Walk(runs));
        }
        // Two runs are queued at a time, so two chunks carry all 100 runs.
        Assert.Equal(2, runs.Created);

        runs.Publish(Run(GameWire.Frame(GameWire.Data, [7]), GameWire.Frame(GameWire.Data, [8])), 0, 12, 2);
        runs.Publish(GameWire.Frame(GameWire.Data, [9]), 0, 6, 1);
        // One payload is taken first, so the clear meets a partly read chunk as well as an
        // untouched one.
        Assert.True(runs.TryNext(out _, out _, out _));
        runs.Clear();
        Assert.Equal(0, runs.QueuedPayloads);
        Assert.Empty(Walk(runs));
        runs.Publish(GameWire.Frame(GameWire.Data, [10]), 0, 6, 1);
        Assert.Equal([[10]], Walk(runs));
        Assert.Equal(2, runs.Created);
    }

    [Fact]
    public void Bursts_through_a_connection_arrive_intact_while_their_chunks_are_reused()
    {
        using var peer = new ScriptedPeer();
        using var world = new NetWorld();
        var got = new List<(int Id, byte[] Body)>();
        ProtocolHandler.RegCallback((id, body) => got.Add((id, body.ToArray())));
        TcpConnManager manager = world.CreateMainSocket(peer.Port);
        SocketFactory.Connect();
        using var server = peer.Accept();
        ScriptedPeer.ReadUntil(server, GameWire.Open);
        server.Send(GameWire.Frame(GameWire.OpenAck, []));
        Connector c = manager.Connection!;

        // A body of 0 still makes a 6-byte message, so its frame is not empty. 200 messages go
        // through the seven sizes 28 times plus four more: 28 × 74,531 + 135 = 2,087,003 body
        // bytes a burst.
        int[] sizes = [0, 1, 64, 70, 300, 4096, 70_000];
        var sent = new List<(int Id, byte[] Body)>();
        for (int burst = 0; burst < 4; burst++)
        {
            var bytes = new List<byte>();
            for (int i = 0; i < 200; i++)
            {
                int id = sent.Count & 0xFFFF;
                var body = new byte[sizes[i % sizes.Length]];
                // The pattern depends on the id and the position, so mixed-up messages or shifted
                // bytes show in the comparison.
                for (int k = 0; k < body.Length; k++) body[k] = (byte)(id * 31 + k);
                // A message is a 2-byte id and a 4-byte body length, both big-endian, followed by
                // the body.
                var message = new byte[6 + body.Length];
                BinaryPrimitives.WriteUInt16BigEndian(message, (ushort)id);
                BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(2), body.Length);
                body.CopyTo(message, 6);
                bytes.AddRange(GameWire.Frame(GameWire.Data, message));
                sent.Add((id, body));
            }
            server.Send(bytes.ToArray());
            int expected = sent.Count;
            // Waiting for the whole burst lets its chunks be walked before the next burst needs
            // some.
            Assert.True(world.FramesUntil(() => got.Count >= expected), "burst " + burst + " not delivered");
        }
        Assert.Equal(sent.Select(m => m.Id), got.Select(m => m.Id));
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i].Body, got[i].Body);
        // One chunk per receive completion, given back once walked: four bursts of 200 messages need
        // far fewer chunks than messages.
        Assert.InRange(c.Received.Created, 1, 100);
    }
}
