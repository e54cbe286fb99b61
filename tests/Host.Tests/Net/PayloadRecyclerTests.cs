/*
 * Tests the recycler that lends out payload streams by size class and takes them back for reuse. A
 * stream goes from Rent to its user, back through Return, and becomes rentable again only after
 * Flush. The first tests check the size classes, the middle ones the rules on who may get a stream
 * back and in what state, and the last one sends bursts through a real loopback connection to
 * check both content and reuse.
 */
using System.Buffers.Binary;
using DevServers;
using Kel;

namespace Host.Tests.Net;

/// <summary>Reuse of received payload streams: never two owners, never another connection's stream.</summary>
[Collection(NetStatics.Name)]
public sealed class PayloadRecyclerTests
{
    /// <summary>
    /// The sizes sit on and just past class borders. Above 64 the expected classes match steps of
    /// an eighth of the power of two below: 65 gives 64 + 8 = 72, 129 gives 128 + 16 = 144, and
    /// 4102 gives 4096 + 512 = 4608.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(1, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 72)]
    [InlineData(70, 72)]
    [InlineData(128, 128)]
    [InlineData(129, 144)]
    [InlineData(4102, 4608)]
    [InlineData(65536, 65536)]
    public void A_payload_gets_the_smallest_class_that_holds_it(int size, int classSize) =>
        Assert.Equal(classSize, PayloadRecycler.ClassSize(PayloadRecycler.ClassOf(size)));

    [Fact]
    public void Every_size_fits_its_class_with_little_to_spare_and_classes_grow_with_size()
    {
        int previous = 0;
        for (int size = 0; size <= PayloadRecycler.MaxPayload; size++)
        {
            int cls = PayloadRecycler.ClassOf(size);
            int bytes = PayloadRecycler.ClassSize(cls);
            // Waste is capped at an eighth of the size, except that small payloads may take up 64
            // bytes. For 129 the limit is 129 + 16 = 145, and its class of 144 fits.
            Assert.InRange(bytes, size, Math.Max(64, size + size / 8));
            // From one size to the next the class stays or rises by one, so none is skipped and a
            // larger size never gets a smaller class.
            Assert.InRange(cls, previous, previous + 1);
            // A class's own size must map back to that class, or a buffer would be filed where its
            // renters don't look.
            Assert.Equal(cls, PayloadRecycler.ClassOf(bytes));
            previous = cls;
        }
    }

    [Fact]
    public void A_returned_payload_comes_back_looking_new()
    {
        var r = new PayloadRecycler();
        ByteArray first = r.Rent(70);
        first.WriteBytes(new byte[70]);
        first.Position = 3;
        first.UserIntToken = 9;
        first.UserObjToken = "x";
        r.Return(first);
        r.Flush();

        // 66 and 70 both fall into the 72-byte class, so this request can be met by the stream
        // just returned.
        ByteArray again = r.Rent(66);
        Assert.Same(first, again);
        // BufferSize reports the 66 bytes asked for, not the 72 of the class. The last element is
        // false when Empty is true.
        Assert.Equal((0, 0, 66, 66, false), (again.Length, again.Position, again.BufferSize, again.Remain, again.Empty is false));
        Assert.Equal((0, (object?)null), (again.UserIntToken, again.UserObjToken));
        // Writing the new size fits without growing out of the recycled buffer.
        byte[] buffer = again.ByteBuffer;
        again.WriteBytes(new byte[66]);
        Assert.Same(buffer, again.ByteBuffer);
    }

    [Fact]
    public void A_payload_returned_twice_is_handed_out_once()
    {
        var r = new PayloadRecycler();
        ByteArray p = r.Rent(70);
        r.Return(p);
        // The repeats cover both states: this one comes while the stream awaits Flush, the one
        // below when it is already idle. Either could put it on the idle list twice and give two
        // renters the same buffer.
        r.Return(p);
        r.Flush();
        r.Return(p);
        r.Flush();
        ByteArray a = r.Rent(70), b = r.Rent(70);
        Assert.Same(p, a);
        Assert.NotSame(a, b);
        Assert.NotSame(a.ByteBuffer, b.ByteBuffer);
    }

    [Fact]
    public void Nothing_returned_is_reused_before_the_main_thread_hands_it_over()
    {
        var r = new PayloadRecycler();
        ByteArray p = r.Rent(70);
        r.Return(p);
        // Return only queues the stream, so this rent has to create another one; p becomes
        // available after Flush.
        Assert.NotSame(p, r.Rent(70));
        r.Flush();
        Assert.Same(p, r.Rent(70));
    }

    [Fact]
    public void Another_connections_payload_or_a_pool_stream_is_released_not_kept()
    {
        var mine = new PayloadRecycler();
        var theirs = new PayloadRecycler();
        ByteArray foreign = theirs.Rent(70);
        var pooled = new ByteArray(70);
        mine.Return(foreign);
        mine.Return(pooled);
        mine.Flush();
        // An empty ByteBuffer is the sign that the stream has let go of its memory.
        Assert.Empty(foreign.ByteBuffer);
        Assert.Empty(pooled.ByteBuffer);
        ByteArray fresh = mine.Rent(70);
        Assert.NotSame(foreign, fresh);
        Assert.NotSame(pooled, fresh);
        Assert.Equal(0, mine.IdleBytes);
        // Released by the wrong connection, so it never returns to its own either.
        theirs.Return(foreign);
        theirs.Flush();
        Assert.NotSame(foreign, theirs.Rent(70));
    }

    [Fact]
    public void A_payload_its_user_disposed_or_grew_is_not_reused()
    {
        var r = new PayloadRecycler();
        ByteArray disposed = r.Rent(70);
        disposed.Dispose();
        ByteArray grown = r.Rent(70);
        // 300 bytes outgrow the 72-byte class, so the stream's buffer no longer matches the class
        // it was rented from.
        grown.WriteBytes(new byte[300]);
        r.Return(disposed);
        r.Return(grown);
        r.Flush();
        ByteArray next = r.Rent(70);
        Assert.NotSame(disposed, next);
        Assert.NotSame(grown, next);
        Assert.Equal(0, r.IdleBytes);
    }

    [Fact]
    public void Payloads_past_the_largest_class_take_the_shared_pool()
    {
        var r = new PayloadRecycler();
        ByteArray big = r.Rent(PayloadRecycler.MaxPayload + 1);
        // Without a recycler of its own, the stream is released directly by Return, with no Flush
        // needed.
        Assert.Null(big.Recycler);
        Assert.Equal(PayloadRecycler.MaxPayload + 1, big.BufferSize);
        r.Return(big);
        Assert.Empty(big.ByteBuffer);
    }

    // Bursts of mixed sizes through a real connection and the per-frame dispatch: later bursts reuse
    // the earlier payloads, and no body is ever overwritten by a newer one before it is delivered.
    [Fact]
    public void Bursts_through_a_connection_arrive_intact_while_their_payloads_are_reused()
    {
        using var peer = new ScriptedPeer();
        using var world = new NetWorld();
        var got = new List<(int Id, byte[] Body)>();
        // The body is copied during the callback because its payload may be reused afterwards; a
        // kept reference could show a later message's bytes.
        ProtocolHandler.RegCallback((id, body) => got.Add((id, body.ToArray())));
        TcpConnManager manager = world.CreateMainSocket(peer.Port);
        SocketFactory.Connect();
        using var server = peer.Accept();
        // The client opens with its own frame and is acknowledged before any data is sent.
        ScriptedPeer.ReadUntil(server, GameWire.Open);
        server.Send(GameWire.Frame(GameWire.OpenAck, []));
        Connector c = manager.Connection!;

        // Covers empty, tiny, class-border and multi-kilobyte bodies, plus one too large to be
        // recycled.
        int[] sizes = [0, 1, 64, 70, 300, 4096, 70_000];
        var sent = new List<(int Id, byte[] Body)>();
        for (int burst = 0; burst < 4; burst++)
        {
            var bytes = new List<byte>();
            for (int i = 0; i < 200; i++)
            {
                int id = sent.Count & 0xFFFF;
                var body = new byte[sizes[i % sizes.Length]];
                // The pattern starts at a value derived from the id, so bytes from a neighbouring
                // message don't match. Message 3, for example, has 70 bytes starting 93, 94, 95.
                for (int k = 0; k < body.Length; k++) body[k] = (byte)(id * 31 + k);
                // Each message has a six-byte header, a big-endian 16-bit id and 32-bit body
                // length, followed by the body.
                var message = new byte[6 + body.Length];
                BinaryPrimitives.WriteUInt16BigEndian(message, (ushort)id);
                BinaryPrimitives.WriteInt32BigEndian(message.AsSpan(2), body.Length);
                body.CopyTo(message, 6);
                bytes.AddRange(GameWire.Frame(GameWire.Data, message));
                sent.Add((id, body));
            }
            server.Send(bytes.ToArray());
            int expected = sent.Count;
            // Stepping frames drives the delivery; waiting for the whole burst lets its payloads
            // come back before the next one needs them.
            Assert.True(world.FramesUntil(() => got.Count >= expected), "burst " + burst + " not delivered");
        }
        Assert.Equal(sent.Select(m => m.Id), got.Select(m => m.Id));
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i].Body, got[i].Body);
        // Each burst is delivered before the next is sent and needs the same sizes again, so all four
        // together never need more streams than one burst has recyclable payloads (70,000 bytes is not).
        int recyclablePerBurst = 200 - 200 / sizes.Length;
        // Of 200 messages, 28 have the 70,000-byte size, which leaves 172. Without reuse the four
        // bursts would need 688 streams, so the upper limit fails if returned payloads aren't
        // handed out again.
        Assert.InRange(c.Payloads.Created, 1, recyclablePerBurst);
    }
}
