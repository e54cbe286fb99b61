/*
 * Checks how ProtocolHandler cuts a payload into messages for the registered callback, and how
 * SocketFactory numbers and guards its sends. A payload is a row of messages, each a two-byte id,
 * a four-byte length and a body, with the numbers big-endian. The tests write it as hex and look
 * at what the callback collected, at the return value and at the log. Callback, ProtoCount,
 * cmdIndex and tcpmainSocket are static, so the classes share one collection, and a test sets or
 * first reads the values it relies on.
 */
using Kel;
using Kiln;

namespace Host.Tests.Net;

[Collection(NetStatics.Name)]
public sealed class DispatchTests : IDisposable
{
    readonly List<(int Id, byte[] Body, long Position)> delivered = [];
    readonly LogCapture log = new();

    /// <summary>
    /// The callback copies each body and then notes the body's position. Registering replaces the
    /// callback set before, and Dispose takes this one out again because the handler is static.
    /// </summary>
    public DispatchTests() =>
        ProtocolHandler.RegCallback((id, body) => delivered.Add((id, body.ToArray(), body.Position)));

    public void Dispose()
    {
        ProtocolHandler.UnregCallback();
        log.Dispose();
    }

    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Message 5 takes eight bytes; message 6 announces five body bytes but only one follows. The
    /// answer is still true, and the counter rises by one because a dropped message is not counted.
    /// </summary>
    [Fact]
    public void A_whole_message_is_delivered_and_a_partial_trailing_one_is_dropped_with_an_error()
    {
        int before = ProtocolHandler.ProtoCount;
        byte[] payload = Hex("00 05 00 00 00 02 AA BB 00 06 00 00 00 05 11");
        Assert.True(ProtocolHandler.DispatchMessage(payload, payload.Length));
        var (id, body, position) = Assert.Single(delivered);
        Assert.Equal(5, id);
        Assert.Equal([0xAA, 0xBB], body);
        Assert.Equal(2, position);
        Assert.Equal(before + 1, ProtocolHandler.ProtoCount);
        Assert.True(log.HasPrefix(LogType.Error, "DispatchMessage partial message dropped length:5 packetId:6"));
    }

    /// <summary>
    /// Ids are unsigned, so FF FF is 65535 and not -1, and a message with length 0 is delivered
    /// with an empty body.
    /// </summary>
    [Fact]
    public void Several_messages_arrive_in_order_with_ids_up_to_65535_and_empty_bodies()
    {
        byte[] payload = Hex("FF FF 00 00 00 00   00 01 00 00 00 01 7F   12 34 00 00 00 00");
        Assert.True(ProtocolHandler.DispatchMessage(payload, payload.Length));
        Assert.Equal([65535, 1, 0x1234], delivered.Select(d => d.Id));
        Assert.Empty(delivered[0].Body);
        Assert.Equal([0x7F], delivered[1].Body);
    }

    [Theory]
    [InlineData("00", 1)]
    [InlineData("00 05", 2)]
    public void Payloads_under_three_bytes_are_refused_with_their_log_line(string hex, int length)
    {
        Assert.False(ProtocolHandler.DispatchMessage(Hex(hex), length));
        Assert.Empty(delivered);
        Assert.True(log.Has("return false DispatchMessage len:" + length));
    }

    /// <summary>
    /// A header takes six bytes, so these payloads cannot hold one. Unlike shorter ones they are
    /// answered with true.
    /// </summary>
    [Theory]
    [InlineData("00 05 00")]
    [InlineData("00 05 00 00 00")]
    public void Payloads_of_three_to_five_bytes_deliver_nothing(string hex)
    {
        byte[] b = Hex(hex);
        Assert.True(ProtocolHandler.DispatchMessage(b, b.Length));
        Assert.Empty(delivered);
    }

    // -6 would stand still for ever, other negatives would move backwards: the payload is refused.
    // 0x7FFFFFF0 would overflow a 32-bit end index into a value that passes a naive bounds check; it
    // is a length past the payload, so the message is partial and only dropped.
    [Theory]
    [InlineData("FF FF FF FA", false, "DispatchMessage bad message length:-6 packetId:2")]
    [InlineData("FF FF FF FF", false, "DispatchMessage bad message length:-1 packetId:2")]
    [InlineData("80 00 00 00", false, "DispatchMessage bad message length:-2147483648 packetId:2")]
    [InlineData("7F FF FF F0", true, "DispatchMessage partial message dropped length:2147483632 packetId:2")]
    [InlineData("00 00 00 11", true, "DispatchMessage partial message dropped length:17 packetId:2")]
    public void A_bad_message_length_stops_the_payload_after_what_was_delivered(string lengthHex, bool answer, string error)
    {
        // After the second header ten bytes remain: four of filler and the six of message 3. A
        // length of 17 runs past them, so message 2 is partial. Message 3 is not delivered in any
        // of the cases, since its start depends on the length of message 2.
        byte[] payload = Hex("00 01 00 00 00 01 AA   00 02 " + lengthHex + " 01 02 03 04   00 03 00 00 00 00");
        Assert.Equal(answer, ProtocolHandler.DispatchMessage(payload, payload.Length));
        Assert.Equal([1], delivered.Select(d => d.Id));
        Assert.True(log.HasPrefix(LogType.Error, error), string.Join("\n", log.Texts));
    }

    [Fact]
    public void Only_the_given_length_of_the_buffer_is_read()
    {
        // A pooled buffer is longer than its content; the stale tail must not be read as messages.
        byte[] buffer = Hex("00 07 00 00 00 01 AA   00 08 00 00 00 01 BB");
        Assert.True(ProtocolHandler.DispatchMessage(buffer, 7));
        Assert.Equal([7], delivered.Select(d => d.Id));
    }

    // A script error is an error whether the binding throws its own type, wraps it in another, or only
    // names it in the text; any other failure of a host-side delegate is information.
    [Theory]
    [InlineData("plain", "plain failure", LogType.Log)]
    [InlineData("plain", "boom from Moonbind.LuaException: attempt to index a nil value", LogType.Error)]
    [InlineData("lua", "attempt to call a nil value", LogType.Error)]
    [InlineData("wrapped", "attempt to compare number with nil", LogType.Error)]
    public void A_failing_message_delegate_is_logged_by_kind_and_later_messages_still_arrive(string kind, string message, LogType expected)
    {
        int calls = 0;
        ProtocolHandler.RegCallback((id, body) =>
        {
            calls++;
            // Only the first message makes the callback throw, so a count of two shows that the
            // second was still delivered.
            if (id != 1) return;
            throw kind switch
            {
                "lua" => new Moonbind.LuaException(message),
                "wrapped" => new System.Reflection.TargetInvocationException(new Moonbind.LuaException(message)),
                _ => new InvalidOperationException(message),
            };
        });
        byte[] payload = Hex("00 01 00 00 00 00   00 02 00 00 00 00");
        Assert.True(ProtocolHandler.DispatchMessage(payload, payload.Length));
        Assert.Equal(2, calls);
        Assert.True(log.Any(t => t.Contains(message)));
        Assert.True(log.Any(t => t.Contains(message)) && log.HasPrefix(expected, kind switch
        {
            "lua" => "Moonbind.LuaException: " + message,
            "wrapped" => "System.Reflection.TargetInvocationException",
            _ => "System.InvalidOperationException: " + message,
        }), string.Join("\n", log.Texts));
    }

    /// <summary>
    /// ProtoCount counts the messages cut from a payload, not the callback calls made for them.
    /// </summary>
    [Fact]
    public void Without_a_delegate_messages_are_still_counted()
    {
        ProtocolHandler.UnregCallback();
        int before = ProtocolHandler.ProtoCount;
        byte[] payload = Hex("00 01 00 00 00 00   00 02 00 00 00 00");
        Assert.True(ProtocolHandler.DispatchMessage(payload, payload.Length));
        Assert.Equal(before + 2, ProtocolHandler.ProtoCount);
    }
}

[Collection(NetStatics.Name)]
public sealed class SequenceTests
{
    /// <summary>
    /// Reading cmdIndex moves the counter on and returns the new value, so an assertion on it
    /// spends a number as well. After 254 comes 1: neither 0 nor 255 is handed out.
    /// </summary>
    [Fact]
    public void The_counter_runs_1_to_254_and_every_read_spends_a_number()
    {
        SocketFactory.SetCmdIndexForTest(252);
        Assert.Equal([253, 254, 1, 2], Enumerable.Range(0, 4).Select(_ => SocketFactory.cmdIndex));
        SocketFactory.SetCmdIndexForTest(0);
        Assert.Equal(1, SocketFactory.cmdIndex);
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(3, "Unknow SocketTypeKCP")]
    [InlineData(9, "Unknow SocketType9")]
    public void Create_main_socket_seeds_the_counter_for_every_type_and_only_tcp_makes_a_component(int type, string error)
    {
        using var log = new LogCapture();
        using var world = new NetWorld();
        SocketFactory.tcpmainSocket = null;
        for (int i = 0; i < 50; i++)
        {
            SocketFactory.CreateMainSocket("127.0.0.1", 1, type, 0);
            byte first = SocketFactory.cmdIndex;
            Assert.InRange(first, 1, 254);
        }
        Assert.Null(SocketFactory.tcpmainSocket);
        // The type is stored even when it is refused. Type 3 has an enum name and 9 has none, so
        // one error text ends in KCP and the other in the bare number.
        Assert.Equal((KelSocketType)type, SocketFactory.ConnType);
        Assert.True(log.HasPrefix(LogType.Log, "---------初始流水号"));
        if (error.Length > 0) Assert.True(log.Has(LogType.Error, error));
    }

    [Fact]
    public void Calls_without_a_component_are_ignored()
    {
        using var world = new NetWorld();
        SocketFactory.tcpmainSocket = null;
        // The counter is set to 10, and the 11 read at the end is the step made by that read
        // itself.
        SocketFactory.SetCmdIndexForTest(10);
        SocketFactory.SetConnectedCallback(() => { });
        SocketFactory.Connect();
        SocketFactory.ReConnect();
        SocketFactory.Send(1, [1, 2]);
        SocketFactory.TcpSend([0, 1], 2);
        // Without a component even a bad length is ignored, as every other call is.
        SocketFactory.TcpSend([1, 2, 3], 4);
        SocketFactory.TcpSend(null!, 1);
        // No frame was built, so no number was spent.
        Assert.Equal(11, SocketFactory.cmdIndex);
    }

    /// <summary>
    /// As a signed number uint.MaxValue would become -1 and pass a plain comparison with the array
    /// length. The check comes before any sending, so the test needs a component but no connection.
    /// </summary>
    [Fact]
    public void Tcp_send_refuses_a_length_past_its_array()
    {
        using var world = new NetWorld();
        world.CreateMainSocket(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => SocketFactory.TcpSend([1, 2, 3], 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => SocketFactory.TcpSend([1, 2, 3], uint.MaxValue));
    }
}
