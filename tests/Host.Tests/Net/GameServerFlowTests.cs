/*
 * Runs the scripts' network path from SocketFactory through the TcpConnManager component and its
 * Connector to ProtocolHandler, first against a live GameServer, then against a ScriptedPeer. A
 * test creates the main socket, sets callbacks and calls Connect, in that order. The connection
 * works on its own threads and queues payloads and states; running frames of the NetWorld brings
 * them to the callbacks, which append to a list whose order is compared. Factory and handler are
 * static, so both classes sit in one collection and register their message callback anew for each
 * test.
 */
using System.Net.Sockets;
using DevServers;
using Game;
using Google.Protobuf;
using Kel;
using Kiln;

namespace Host.Tests.Net;

/// <summary>The scripts' road (socket factory, connection component, dispatch) against the development game server.</summary>
[Collection(NetStatics.Name)]
public sealed class GameServerFlowTests : IDisposable
{
    readonly GameServer server;
    readonly NetWorld world = new();
    readonly LogCapture log = new();
    readonly List<string> events = [];
    readonly List<(int Id, byte[] Body)> messages = [];

    public GameServerFlowTests() : this(new GameServerOptions()) { }

    GameServerFlowTests(GameServerOptions options)
    {
        server = new GameServer(options);
        server.Start();
        ProtocolHandler.RegCallback((id, body) =>
        {
            messages.Add((id, body.ToArray()));
            events.Add("msg " + id);
        });
    }

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The callbacks are set after the component exists, since without one they are ignored, and
    /// before Connect so that no state is missed. States come through as frames run, hence
    /// FramesUntil and not a plain wait.
    /// </summary>
    TcpConnManager ConnectMain(int sid = 0)
    {
        TcpConnManager manager = world.CreateMainSocket(server.Port, sid);
        SocketFactory.SetConnectingCallback(() => events.Add("connecting"));
        SocketFactory.SetConnectedCallback(() => events.Add("connected"));
        SocketFactory.SetClosedCallback(() => events.Add("closed"));
        SocketFactory.Connect();
        Assert.True(world.FramesUntil(() => events.Contains("connected")), "never connected");
        return manager;
    }

    /// <summary>
    /// Takes out the first message with this id, running frames until there is one. Others stay in
    /// the list, so answers can be awaited in another order, and a repeated request does not find
    /// its old answer.
    /// </summary>
    T Await<T>(MsgId id) where T : IMessage<T>, new()
    {
        int at = messages.FindIndex(m => m.Id == (int)id);
        Assert.True(world.FramesUntil(() => (at = messages.FindIndex(m => m.Id == (int)id)) >= 0), "no message " + id);
        byte[] body = messages[at].Body;
        messages.RemoveAt(at);
        return new MessageParser<T>(() => new T()).ParseFrom(body);
    }

    [Fact]
    public void Connect_log_in_and_echo_enciphered_both_ways()
    {
        ConnectMain(sid: 42);
        Assert.True(server.WaitFor(e => e.StartsWith("open #") && e.Contains("sid=42 keyLen=16"), TimeSpan.FromSeconds(5)));
        Assert.Equal(["connecting", "connected"], events);

        SocketFactory.Send((int)MsgId.LoginReq, new LoginReq { Account = "lin" }.ToByteArray());
        LoginRsp login = Await<LoginRsp>(MsgId.LoginRsp);
        Assert.Equal(0, login.Result);
        Assert.Equal("lin", login.Name);

        byte[] data = Enumerable.Range(0, 1500).Select(i => (byte)(i * 7)).ToArray();
        SocketFactory.Send((int)MsgId.EchoReq, new EchoReq { Data = ByteString.CopyFrom(data) }.ToByteArray());
        Assert.Equal(data, Await<EchoRsp>(MsgId.EchoRsp).Data.ToByteArray());

        // The echo alone would not show whether the frames went enciphered. The server's journal
        // does, and it also shows that no checksum or sequence number was found wrong.
        Assert.True(server.WaitFor(e => e.StartsWith("data #") && e.Contains("id=3") && e.EndsWith("enciphered"), TimeSpan.FromSeconds(5)));
        Assert.DoesNotContain(server.Journal, e => e.StartsWith("crc-error") || e.StartsWith("seq-"));
        Assert.False(log.Any(t => t.Contains("crc", StringComparison.OrdinalIgnoreCase) && t.StartsWith("Tcp")));
    }

    [Fact]
    public void A_chat_line_is_broadcast_to_every_logged_in_connection()
    {
        ConnectMain();
        SocketFactory.Send((int)MsgId.LoginReq, new LoginReq { Account = "main" }.ToByteArray());
        Await<LoginRsp>(MsgId.LoginRsp);

        // A second player on a connection of its own, read directly from its queue.
        var other = new Connector("127.0.0.1", server.Port, 0, world.Settings);
        try
        {
            Assert.True(Wait.Until(() => other.QueuedStates >= 2));
            other.Send(Messages.DataFrame(1, (ushort)MsgId.LoginReq, new LoginReq { Account = "other" }.ToByteArray()));
            // The chat line goes to logged-in connections, so it must wait until the server has
            // logged the second player in. The login answer is then taken off the queue, which
            // leaves the chat line as the next payload.
            Assert.True(server.WaitFor(e => e.StartsWith("login #2 "), TimeSpan.FromSeconds(5)));
            Assert.True(Wait.Until(() => other.QueuedPayloads >= 1));
            other.Receive()!.Dispose();

            SocketFactory.Send((int)MsgId.ChatSend, new ChatSend { Text = "大家好" }.ToByteArray());
            ChatMsg mine = Await<ChatMsg>(MsgId.ChatMsg);
            Assert.Equal(("main", "大家好"), (mine.Name, mine.Text));
            Assert.True(Wait.Until(() => other.QueuedPayloads >= 1));
            using ByteArray payload = other.Receive()!;
            var (id, body) = Messages.Split(payload).Single();
            Assert.Equal((int)MsgId.ChatMsg, id);
            ChatMsg theirs = ChatMsg.Parser.ParseFrom(body);
            Assert.Equal(("main", "大家好", mine.PlayerId), (theirs.Name, theirs.Text, theirs.PlayerId));
        }
        finally { other.Close(); }
    }

    [Fact]
    public void The_role_and_its_bag_come_for_a_logged_in_player_the_same_after_a_drop_and_a_new_login()
    {
        ConnectMain();
        SocketFactory.Send((int)MsgId.RoleReq, new RoleReq().ToByteArray());
        // The pattern matches whatever comes and only names the answer, so both fields can be
        // compared at once. ReqId tells which request was refused.
        Assert.Equal(((int)MsgId.RoleReq, 1), Await<ErrorRsp>(MsgId.ErrorRsp) is var refused ? (refused.ReqId, refused.Code) : default);

        SocketFactory.Send((int)MsgId.LoginReq, new LoginReq { Account = "lin" }.ToByteArray());
        Await<LoginRsp>(MsgId.LoginRsp);
        SocketFactory.Send((int)MsgId.RoleReq, new RoleReq().ToByteArray());
        RoleRsp role = Await<RoleRsp>(MsgId.RoleRsp);
        SocketFactory.Send((int)MsgId.BagReq, new BagReq().ToByteArray());
        BagRsp bag = Await<BagRsp>(MsgId.BagRsp);
        Assert.Equal("lin", role.Name);
        Assert.InRange(role.Level, 1, 60);
        Assert.Equal(120, bag.Items.Count);
        Assert.Equal(bag.Items.Count, bag.Items.Select(i => i.Id).Distinct().Count());
        Assert.All(bag.Items, i => Assert.InRange(i.Count, 1, 99));

        // The server closes on request; the scripts hear it and reconnect, and the same name finds the same role.
        SocketFactory.SetClosedCallback(() => events.Add("closed"));
        SocketFactory.Send((int)MsgId.DropReq, new DropReq().ToByteArray());
        Assert.True(world.FramesUntil(() => events.Contains("closed")), "the drop was not heard");
        Assert.True(server.WaitFor(e => e.StartsWith("drop #1"), TimeSpan.FromSeconds(5)));
        SocketFactory.ReConnect();
        // The first connected event is still in the list, so the second one is waited for by
        // count.
        Assert.True(world.FramesUntil(() => events.Count(e => e == "connected") == 2));
        SocketFactory.Send((int)MsgId.LoginReq, new LoginReq { Account = "lin" }.ToByteArray());
        Await<LoginRsp>(MsgId.LoginRsp);
        SocketFactory.Send((int)MsgId.RoleReq, new RoleReq().ToByteArray());
        RoleRsp again = Await<RoleRsp>(MsgId.RoleRsp);
        Assert.Equal((role.Level, role.Gold, role.Vip), (again.Level, again.Gold, again.Vip));
        // DropPlayer returns how many connections it dropped. The name has logged in twice, but
        // its first connection is gone, so the answer is 1.
        Assert.Equal(0, server.DropPlayer("nobody"));
        Assert.Equal(1, server.DropPlayer("lin"));
    }

    [Fact]
    public void Chat_before_logging_in_is_refused_by_the_server()
    {
        ConnectMain();
        SocketFactory.Send((int)MsgId.ChatSend, new ChatSend { Text = "hi" }.ToByteArray());
        ErrorRsp error = Await<ErrorRsp>(MsgId.ErrorRsp);
        Assert.Equal(((int)MsgId.ChatSend, 1), (error.ReqId, error.Code));
    }

    [Fact]
    public void States_reach_the_scripts_one_per_frame()
    {
        world.CreateMainSocket(server.Port);
        SocketFactory.SetConnectingCallback(() => events.Add("connecting"));
        SocketFactory.SetConnectedCallback(() => events.Add("connected"));
        SocketFactory.Connect();
        Connector c = SocketFactory.tcpmainSocket!.Connection!;
        // Both states are queued before the first frame runs, so their arrival one by one comes
        // from the component and not from network timing.
        Assert.True(Wait.Until(() => c.QueuedStates == 2), "OpenAck not seen");
        world.Frame();
        Assert.Equal(["connecting"], events);
        world.Frame();
        Assert.Equal(["connecting", "connected"], events);
        world.Frame();
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Silence_closes_and_the_scripts_reconnect_with_their_delegates_kept()
    {
        // This server is replaced by one that leaves pings unanswered, so nothing more arrives
        // after the OpenAck. The class's Dispose will call server.Dispose a second time.
        server.Dispose();
        using var quiet = new GameServer(new GameServerOptions { AnswerPings = false });
        quiet.Start();
        world.CreateMainSocket(quiet.Port);
        SocketFactory.SetConnectingCallback(() => events.Add("connecting"));
        SocketFactory.SetConnectedCallback(() => events.Add("connected"));
        SocketFactory.SetClosedCallback(() => events.Add("closed"));
        SocketFactory.Connect();
        Assert.True(world.FramesUntil(() => events.Contains("connected")));
        Connector first = SocketFactory.tcpmainSocket!.Connection!;
        // Four steps of 3000 make 12 seconds, past the silence limit. Each waits for two ticks, so
        // the loop sees the steps singly and not as one clock jump. No frame runs here, so the
        // closed event appears in the FramesUntil that follows.
        for (int i = 0; i < 4 && !events.Contains("closed"); i++)
        {
            world.Clock.Advance(3000);
            int ticks = first.Ticks;
            Assert.True(Wait.Until(() => first.Ticks >= ticks + 2 || !first.IsConnected()));
        }
        Assert.True(world.FramesUntil(() => events.Contains("closed")));
        Assert.True(log.Has(LogType.Warning, "tcp-timeout"));
        Assert.True(quiet.WaitFor(e => e.StartsWith("close #1"), TimeSpan.FromSeconds(5)));

        SocketFactory.ReConnect();
        Assert.True(world.FramesUntil(() => events.Count(e => e == "connected") == 2));
        Assert.Equal(["connecting", "connected", "closed", "connecting", "connected"], events);
        Assert.True(quiet.WaitFor(e => e.StartsWith("open #2"), TimeSpan.FromSeconds(5)));
        // The reconnect runs on a new Connector, and the thread of the old one must not live on
        // beside it.
        Assert.True(Wait.Until(() => first.ConnectThread!.Join(0)));
    }

    [Fact]
    public void A_clock_jump_closes_and_tells_the_scripts()
    {
        ConnectMain();
        // Time goes backwards here, so silence cannot be the cause; the close comes from the check
        // for clock jumps.
        world.Clock.Advance(-11_000);
        Assert.True(world.FramesUntil(() => events.Contains("closed")));
        Assert.True(log.Has(LogType.Warning, "tcp-system-time-adjust"));
    }

    [Fact]
    public void Close_then_reconnect_connects_again_with_no_delegates_left()
    {
        TcpConnManager manager = ConnectMain();
        manager.Close();
        // Closing the component clears its callbacks, unlike a close by timeout. No closed event
        // is recorded, and the later reconnect goes unheard.
        Assert.Null(manager.OnConnected);
        Assert.True(server.WaitFor(e => e.StartsWith("close #1"), TimeSpan.FromSeconds(5)));
        SocketFactory.ReConnect();
        Assert.True(server.WaitFor(e => e.StartsWith("open #2"), TimeSpan.FromSeconds(5)));
        Assert.True(world.FramesUntil(() => manager.Connection!.IsConnected()));
        for (int i = 0; i < 5; i++) world.Frame();
        Assert.Equal(["connecting", "connected"], events);
    }

    [Fact]
    public void Deleting_the_main_socket_closes_its_connection()
    {
        TcpConnManager manager = ConnectMain();
        // Kept in a local so that its socket can still be checked after the component is
        // destroyed.
        Connector c = manager.Connection!;
        SocketFactory.DeleteMainSocket();
        world.Frame();
        Assert.Null(SocketFactory.tcpmainSocket);
        // A destroyed component converts to false although the reference itself is not null.
        Assert.False(manager);
        Assert.True(log.Has("TcpConnManager OnDestroy"));
        Assert.True(server.WaitFor(e => e.StartsWith("close #1"), TimeSpan.FromSeconds(5)));
        Assert.True(Wait.Until(() => c.SocketReleased));
    }

    [Fact]
    public void Creating_the_main_socket_again_replaces_the_component_and_its_connection()
    {
        TcpConnManager first = ConnectMain();
        Connector c = first.Connection!;
        world.CreateMainSocket(server.Port);
        // Creating it twice within one frame lets a replacement be replaced before a frame has
        // run. After the frame a single component may be left.
        world.CreateMainSocket(server.Port);
        world.Frame();
        Assert.False(first);
        Assert.Single(world.Loader.SceneObject.GetComponents<TcpConnManager>());
        Assert.True(Wait.Until(() => c.SocketReleased));
    }
}

/// <summary>The scripts' road against a scripted peer, where frame timing and bytes are the test's to choose.</summary>
[Collection(NetStatics.Name)]
public sealed class ConnManagerPeerTests : IDisposable
{
    readonly ScriptedPeer peer = new();
    readonly NetWorld world = new();
    readonly LogCapture log = new();
    readonly List<string> events = [];

    public ConnManagerPeerTests() =>
        ProtocolHandler.RegCallback((id, body) => events.Add($"msg {id}:{Convert.ToHexString(body.ToArray())}"));

    public void Dispose()
    {
        world.Dispose();
        peer.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Returns with the Open read but no OpenAck sent and no frame run, so the test decides when
    /// each of these happens.
    /// </summary>
    Socket Connect()
    {
        world.CreateMainSocket(peer.Port);
        SocketFactory.SetConnectingCallback(() => events.Add("connecting"));
        SocketFactory.SetConnectedCallback(() => events.Add("connected"));
        SocketFactory.SetClosedCallback(() => events.Add("closed"));
        SocketFactory.Connect();
        Socket s = peer.Accept();
        ScriptedPeer.ReadUntil(s, GameWire.Open);
        return s;
    }

    /// <summary>
    /// A frame delivers queued payloads first and then one state. A message can therefore reach the
    /// scripts before connected, or even before connecting, as it does here.
    /// </summary>
    [Fact]
    public void Messages_of_a_frame_come_before_its_state_change()
    {
        Socket s = Connect();
        Connector c = SocketFactory.tcpmainSocket!.Connection!;
        s.Send([.. GameWire.Frame(GameWire.OpenAck, []), .. GameWire.ServerData((5, [0xAB]))]);
        Assert.True(Wait.Until(() => c.QueuedStates == 2 && c.QueuedPayloads == 1));
        world.Frame();
        Assert.Equal(["msg 5:AB", "connecting"], events);
        world.Frame();
        Assert.Equal(["msg 5:AB", "connecting", "connected"], events);
    }

    [Fact]
    public void The_factory_numbers_and_checksums_its_frames()
    {
        Socket s = Connect();
        s.Send(GameWire.Frame(GameWire.OpenAck, []));
        Assert.True(world.FramesUntil(() => events.Contains("connected")));
        SocketFactory.SetCmdIndexForTest(10);
        SocketFactory.Send(0x1234, [0xAA]);
        // The counter goes from 10 to 11, written 0B. Length 7 counts command DE, checksum EEED,
        // number 0B, id 1234 and body AA: 1 + 2 + 1 + 2 + 1.
        Assert.Equal(Convert.FromHexString("00000007DEEEED0B1234AA"), ScriptedPeer.ReadWholeFrame(s, GameWire.Data));
        SocketFactory.SetCmdIndexForTest(254);
        // TcpSend takes a ready message, id first, and the number of bytes to use, so the trailing
        // EE is left out. After 254 the sequence number is 1.
        SocketFactory.TcpSend([0x00, 0x01, 0xFF, 0xEE], 3);
        byte[] frame = ScriptedPeer.ReadWholeFrame(s, GameWire.Data);
        Assert.Equal(1, frame[7]);
        Assert.Equal(Convert.FromHexString("0001FF"), frame[8..]);
        // The checksum covers everything from the sequence number on and is stored high byte first
        // in bytes 5 and 6.
        Assert.Equal(GameWire.Crc16(frame.AsSpan(7)), (ushort)(frame[5] << 8 | frame[6]));
    }

    [Fact]
    public void Sends_before_the_connection_is_up_spend_a_number_and_are_dropped()
    {
        world.CreateMainSocket(peer.Port);
        // The component exists but is not connected. The send uses up 21, and the read in the
        // assertion gives 22; with no component at all, no number is spent.
        SocketFactory.SetCmdIndexForTest(20);
        SocketFactory.Send(1, [1]);
        Assert.Equal(22, SocketFactory.cmdIndex);
    }

    // A partial trailing message is dropped and the connection goes on; a negative length breaks the
    // framing of everything after it, so the connection ends after the messages before it.
    [Theory]
    [InlineData("0005000000 02AABB 0006000000 0511", false, "DispatchMessage partial message dropped length:5 packetId:6")]
    [InlineData("0005000000 02AABB 0006FFFFFF FF11", true, "DispatchMessage bad message length:-1 packetId:6")]
    public void A_bad_message_length_ends_the_payload_and_only_a_negative_one_ends_the_connection(string hex, bool closes, string error)
    {
        Socket s = Connect();
        byte[] payload = Convert.FromHexString(hex.Replace(" ", ""));
        s.Send([.. GameWire.Frame(GameWire.OpenAck, []), .. GameWire.Frame(GameWire.Data, payload), .. GameWire.ServerData((8, [8]))]);
        // Each case waits for its own last event. Message 8 comes in a separate frame, so the
        // broken payload does not touch it; the end of the connection is what keeps it back.
        Assert.True(world.FramesUntil(() => events.Contains(closes ? "closed" : "msg 8:08")), string.Join(",", events));
        Assert.Contains("msg 5:AABB", events);
        Assert.True(log.HasPrefix(LogType.Error, error), string.Join("\n", log.Texts));
        if (closes)
        {
            Assert.DoesNotContain("msg 8:08", events);
            Assert.Equal("closed", events[^1]);
            Assert.True(ScriptedPeer.SeesClose(s));
        }
        else
        {
            Assert.Equal(["msg 5:AABB", "msg 8:08"], events.Where(e => e.StartsWith("msg ")));
            Assert.DoesNotContain("closed", events);
            Assert.True(SocketFactory.tcpmainSocket!.Connection!.IsConnected());
        }
    }

    // Deleting the main socket or closing the component from inside the message delegate both end
    // the delivery of the payloads still queued in that frame.
    [Theory]
    [InlineData("delete")]
    [InlineData("close")]
    public void Dropping_the_connection_from_the_message_delegate_ends_the_frames_delivery(string how)
    {
        Socket s = Connect();
        Connector c = SocketFactory.tcpmainSocket!.Connection!;
        ProtocolHandler.RegCallback((id, body) =>
        {
            events.Add("msg " + id);
            if (id != 5) return;
            if (how == "delete") SocketFactory.DeleteMainSocket();
            else SocketFactory.tcpmainSocket!.Close();
        });
        s.Send([.. GameWire.Frame(GameWire.OpenAck, []), .. GameWire.ServerData((5, [1])), .. GameWire.ServerData((6, [2])), .. GameWire.ServerData((7, [3]))]);
        // The three payloads are queued before a frame runs, so they would all be due in the same
        // one.
        Assert.True(Wait.Until(() => c.QueuedPayloads == 3));
        world.Frame();
        Assert.Equal(["msg 5"], events);
        // Two more frames show that the rest was dropped and not put off; the queued connecting
        // state is not heard either.
        world.Frame();
        world.Frame();
        Assert.Equal(["msg 5"], events);
        Assert.True(ScriptedPeer.SeesClose(s));
    }

    /// <summary>
    /// An exception from a state callback is caught and logged within the frame, so it cannot hold
    /// up the state queued behind it.
    /// </summary>
    [Fact]
    public void A_failing_state_delegate_is_logged_and_the_next_state_still_arrives()
    {
        Socket s = Connect();
        SocketFactory.SetConnectingCallback(() => throw new InvalidOperationException("script broke"));
        s.Send(GameWire.Frame(GameWire.OpenAck, []));
        Assert.True(world.FramesUntil(() => events.Contains("connected")));
        Assert.True(log.Any(t => t.Contains("script broke")));
    }
}
