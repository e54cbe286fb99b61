/*
 * Runs one Connector over real loopback sockets against a ScriptedPeer and checks handshake,
 * pings, framing, timeouts, sends and closing. Many tests begin with Open, which connects, answers
 * the Open frame with an OpenAck and returns both ends. The test then sends raw frames or moves
 * the manual clock, and reads the outcome from queued states and payloads, counters and log lines.
 * Sockets and ticks run on other threads, so results are waited for. The pool of send operations
 * is static, so tests that use it up wait until it is full again.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using DevServers;
using Kel;
using Kiln;

namespace Host.Tests.Net;

/// <summary>One connection against a peer that the test scripts frame by frame, including a misbehaving one.</summary>
[Collection(NetStatics.Name)]
public sealed class ConnectorPeerTests : IDisposable
{
    readonly ScriptedPeer peer = new();
    /// <summary>
    /// Protocol time stands still until a test advances this clock, while TickMs and ConnectWaitMs
    /// run in real time: ticks go on with the clock at rest, and the connect wait ends without it
    /// moving.
    /// </summary>
    readonly ManualConnectorClock clock = new();
    readonly LogCapture log = new();
    /// <summary>
    /// A test that builds a connector without Connect must add it here itself, or Dispose will not
    /// close it.
    /// </summary>
    readonly List<Connector> connectors = [];

    public void Dispose()
    {
        // All are closed before any is joined, so their threads wind down side by side. The log
        // capture goes last and is still in place for lines written during the shutdown.
        foreach (Connector c in connectors) c.Close();
        foreach (Connector c in connectors) c.ConnectThread?.Join(2000);
        peer.Dispose();
        log.Dispose();
    }

    Connector Connect(int sid = 0, int port = 0)
    {
        var c = new Connector("127.0.0.1", port == 0 ? peer.Port : port, sid,
            new ConnectorSettings { Clock = clock, TickMs = 5, ConnectWaitMs = 2000 });
        connectors.Add(c);
        return c;
    }

    /// <summary>Connects and answers the Open; returns the server side, positioned after the Open.</summary>
    (Connector Client, Socket Server) Open(byte[]? key = null, int sid = 0)
    {
        Connector c = Connect(sid);
        Socket s = peer.Accept();
        ScriptedPeer.ReadUntil(s, GameWire.Open);
        s.Send(GameWire.Frame(GameWire.OpenAck, key ?? []));
        // The two states are Connecting and Connected. They are counted, not taken, so a test can
        // still read the full list with States.
        Assert.True(Wait.Until(() => c.QueuedStates == 2), "OpenAck not seen");
        return (c, s);
    }

    /// <summary>
    /// Takes states off the queue until State returns Inited, its answer for an empty queue. A
    /// second call shows just what came in between.
    /// </summary>
    static List<ConnectState> States(Connector c)
    {
        var list = new List<ConnectState>();
        for (ConnectState s; (s = c.State()) != ConnectState.Inited;) list.Add(s);
        return list;
    }

    /// <summary>Moves the client clock in steps the tick loop sees one by one (no step looks like a clock jump).</summary>
    void AdvanceSeen(Connector c, long totalMs, long stepMs)
    {
        for (long done = 0; done < totalMs; done += stepMs)
        {
            clock.Advance(stepMs);
            // The count is read after the clock has moved. The next increment may belong to a tick
            // that read the old time, so a second one is awaited, which stands for a tick begun
            // after the move. A closed connection stops ticking, so that ends the wait too.
            int ticks = c.Ticks;
            Assert.True(Wait.Until(() => c.Ticks >= ticks + 2 || !c.IsConnected(), 3000), "tick loop stalled");
        }
    }

    /// <summary>
    /// The length n counts the command byte: 9 is the command and an eight-byte clock, 17 adds
    /// eight bytes of session id. ReadFrame returns the payload without the command, hence n - 1.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(5, 17)]
    public void Hello_is_an_open_frame_with_the_clock_and_the_session_id_then_a_ping(int sid, int n)
    {
        Connector c = Connect(sid);
        Socket s = peer.Accept();
        var (cmd, payload) = ScriptedPeer.ReadFrame(s);
        Assert.Equal(GameWire.Open, cmd);
        Assert.Equal(n - 1, payload.Length);
        Assert.Equal(clock.CurrentMS(), BinaryPrimitives.ReadInt64BigEndian(payload));
        if (sid > 0) Assert.Equal(sid, BinaryPrimitives.ReadInt64BigEndian(payload.AsSpan(8)));
        // The first tick pings at once.
        (cmd, payload) = ScriptedPeer.ReadFrame(s);
        Assert.Equal(GameWire.Ping, cmd);
        Assert.Equal(8, payload.Length);
        Assert.True(log.Has(LogType.Log, "连接成功:host:127.0.0.1:" + peer.Port));
        Assert.Equal([ConnectState.Connecting], States(c));
    }

    /// <summary>
    /// A ping carries the clock at sending and a pong brings it back, so the round trip is the
    /// current clock minus the echoed value. Seven payload bytes are too few and are ignored; of
    /// nine, the first eight count.
    /// </summary>
    [Fact]
    public void Pings_follow_the_interval_and_a_pong_of_eight_bytes_sets_the_round_trip()
    {
        var (c, s) = Open();
        byte[] first = ScriptedPeer.ReadUntil(s, GameWire.Ping);
        AdvanceSeen(c, 3900, 1300);
        clock.Advance(100);
        byte[] second = ScriptedPeer.ReadUntil(s, GameWire.Ping);
        Assert.Equal(4000, BinaryPrimitives.ReadInt64BigEndian(second) - BinaryPrimitives.ReadInt64BigEndian(first));

        clock.Advance(25);
        s.Send(GameWire.Frame(GameWire.Pong, second[..7]));
        s.Send(GameWire.Frame(GameWire.Pong, [.. second, 0xEE]));
        Assert.True(Wait.Until(() => c.Ping() == 25), "pong not measured");
        clock.Advance(10);
        s.Send(GameWire.Frame(GameWire.Pong, first[..7]));
        // Frames are handled in order, so once this one is queued the short pong before it has
        // been dealt with. Had that pong counted, Ping would no longer be 25.
        s.Send(GameWire.ServerData((1, [])));
        Assert.True(Wait.Until(() => c.QueuedPayloads == 1));
        Assert.Equal(25, c.Ping());
    }

    /// <summary>
    /// The expected bytes are length 00000010, command DE, checksum 4AB6, sequence number 07,
    /// message id 0102 and ten body bytes. The length counts what follows it: 1 + 2 + 1 + 2 + 10 =
    /// 16.
    /// </summary>
    [Fact]
    public void Without_a_key_data_frames_go_plain()
    {
        var (c, s) = Open();
        Assert.Equal([ConnectState.Connecting, ConnectState.Connected], States(c));
        Assert.True(log.Has(LogType.Log, "<color=#0000ffff><b>tcp CmdType.OpenAck</b></color> keyLen:0"));
        c.Send(Messages.DataFrame(7, 0x0102, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9]));
        Assert.Equal(Convert.FromHexString("00000010DE4AB607010200010203040506070809"), ScriptedPeer.ReadWholeFrame(s, GameWire.Data));
    }

    /// <summary>
    /// Length and command stay readable, so the stream can be framed before it is deciphered. The
    /// same frame sent twice gives the same bytes: the cipher starts afresh for each frame and
    /// carries no state over.
    /// </summary>
    [Fact]
    public void With_a_key_bytes_five_on_are_enciphered_alike_for_equal_frames()
    {
        var (c, s) = Open(key: [1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.True(log.Has(LogType.Log, "<color=#0000ffff><b>tcp CmdType.OpenAck</b></color> keyLen:8"));
        c.Send(Messages.DataFrame(7, 0x0102, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9]));
        c.Send(Messages.DataFrame(7, 0x0102, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9]));
        byte[] expected = Convert.FromHexString("00000010DEDD1D8D1AF2AFA4F617FE1BB0F8AF3F");
        Assert.Equal(expected, ScriptedPeer.ReadWholeFrame(s, GameWire.Data));
        Assert.Equal(expected, ScriptedPeer.ReadWholeFrame(s, GameWire.Data));
        Assert.False(log.Any(t => t.Contains("01020304")));
    }

    [Fact]
    public void A_frame_of_four_bytes_or_fewer_is_dropped_and_sends_while_closed_are_released()
    {
        var (c, s) = Open();
        var tiny = new ByteArray(16);
        // These four bytes are one short of what Send accepts. Send takes over the buffer, and a
        // Length of 0 shows it was released though nothing was sent.
        tiny.WriteInt(0);
        c.Send(tiny);
        Assert.Equal(0, tiny.Length);
        c.Close();
        c.Send(Messages.DataFrame(1, 1, [1]));
        Assert.True(log.Has(LogType.Log, "SendAsyncImp tcp socket closed!"));
        Assert.True(ScriptedPeer.SeesClose(s));
    }

    [Fact]
    public void Coalesced_and_dribbled_frames_arrive_whole_and_in_order()
    {
        Connector c = Connect();
        Socket s = peer.Accept();
        ScriptedPeer.ReadUntil(s, GameWire.Open);
        // One write holds three frames, and Dribble sends the fourth in small pieces. A data frame
        // becomes one payload however many messages it holds, so four messages arrive as three
        // payloads.
        s.Send([.. GameWire.Frame(GameWire.OpenAck, []), .. GameWire.ServerData((1, [0xA1])), .. GameWire.ServerData((2, [0xB2]), (3, [0xC3]))]);
        ScriptedPeer.Dribble(s, GameWire.ServerData((4, [0xD4, 0xD5])));
        Assert.True(Wait.Until(() => c.QueuedPayloads == 3));
        var ids = new List<int>();
        while (c.Receive() is { } p)
        {
            ids.AddRange(Messages.Split(p).Select(m => m.Id));
            p.Dispose();
        }
        Assert.Equal([1, 2, 3, 4], ids);
        Assert.Equal([ConnectState.Connecting, ConnectState.Connected], States(c));
    }

    [Fact]
    public void A_frame_larger_than_the_receive_buffer_is_received_after_it_doubles()
    {
        var (c, s) = Open();
        byte[] body = new byte[199_993];
        Random.Shared.NextBytes(body);
        s.Send(GameWire.ServerData((9, body)));
        Assert.True(Wait.Until(() => c.QueuedPayloads == 1));
        using ByteArray payload = c.Receive()!;
        Assert.Equal(body, Messages.Split(payload).Single().Body);
        Assert.Equal(262144, c.ReceiveBufferSize);
        Assert.True(c.IsConnected());
    }

    /// <summary>
    /// The limit is 10,485,760, so 10,485,761 is the first length refused at the top; 0 is refused
    /// because even an empty frame has its command byte. The five header bytes decide, with no
    /// payload sent.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(10_485_761)]
    [InlineData(int.MaxValue)]
    public void A_bad_frame_length_closes_without_growing_the_buffer(int n)
    {
        var (c, s) = Open();
        var header = new byte[5];
        BinaryPrimitives.WriteInt32BigEndian(header, n);
        header[4] = GameWire.Data;
        s.Send(header);
        Assert.True(log.WaitFor("ConnectClosed-Recv_PacketMaxLen"));
        Assert.True(ScriptedPeer.SeesClose(s));
        Assert.Equal([ConnectState.Connecting, ConnectState.Connected, ConnectState.Closed], States(c));
        Assert.Equal(131072, c.ReceiveBufferSize);
        Assert.Equal(0, c.QueuedPayloads);
    }

    /// <summary>
    /// The warning shows the command's enum name if it has one and the bare number otherwise, as
    /// with 99. Ping and Open are commands the client sends; when received they count as unknown.
    /// </summary>
    [Theory]
    [InlineData(99, "TcpErrorUnknowCmdType:99")]
    [InlineData(201, "TcpErrorUnknowCmdType:Ping")]
    [InlineData(203, "TcpErrorUnknowCmdType:Open")]
    [InlineData(11, "TcpErrorUnknowCmdType:Kcp_DiscoverMTU_Req")]
    [InlineData(208, "TcpErrorUnknowCmdType:Heartbeat")]
    [InlineData(205, "TcpErrorCmdType:CRC_ERROR")]
    [InlineData(206, "TcpErrorCmdType:CmdIndex_ERROR")]
    [InlineData(207, "TcpErrorCmdType:System_ERROR")]
    public void Unknown_and_error_commands_are_warned_about_and_the_connection_goes_on(int cmd, string warning)
    {
        var (c, s) = Open();
        // One write carries the command under test, an empty data frame and a good one. A single
        // payload with id 7 shows that the first was stepped over and the empty one queued
        // nothing.
        s.Send([.. GameWire.Frame((byte)cmd, [1, 2, 3]), .. GameWire.Frame(GameWire.Data, []), .. GameWire.ServerData((7, [7]))]);
        Assert.True(Wait.Until(() => c.QueuedPayloads == 1));
        Assert.True(log.Has(LogType.Warning, warning));
        Assert.True(c.IsConnected());
        using ByteArray p = c.Receive()!;
        Assert.Equal(7, Messages.Split(p).Single().Id);
    }

    /// <summary>
    /// The silence limit applies once bytes have been received. None come here, so 30 seconds pass
    /// without a timeout, while a connection that had its OpenAck closes within 12.
    /// </summary>
    [Fact]
    public void A_peer_that_never_answers_is_not_closed_by_silence()
    {
        Connector c = Connect();
        Socket s = peer.Accept();
        ScriptedPeer.ReadUntil(s, GameWire.Open);
        AdvanceSeen(c, 30_000, 5000);
        Assert.True(c.IsConnected());
        Assert.False(log.Has("tcp-timeout"));
        Assert.Equal([ConnectState.Connecting], States(c));
    }

    [Fact]
    public void Silence_after_the_first_bytes_closes_with_tcp_timeout()
    {
        var (c, s) = Open();
        AdvanceSeen(c, 9000, 3000);
        Assert.True(c.IsConnected());
        AdvanceSeen(c, 3000, 1500);
        Assert.True(log.WaitFor("tcp-timeout"));
        Assert.True(ScriptedPeer.SeesClose(s));
        Assert.Equal([ConnectState.Connecting, ConnectState.Connected, ConnectState.Closed], States(c));
        Assert.True(Wait.Until(() => c.ConnectThread!.Join(0)));
        Assert.True(log.Has("TcpConnector ====== Update stop!!"));
    }

    [Fact]
    public void Moving_the_clock_back_by_eleven_seconds_closes_with_the_time_adjust_warning()
    {
        var (c, s) = Open();
        // The loop first sees time pass normally, so the step back is measured against a time it
        // has recorded.
        AdvanceSeen(c, 1000, 500);
        clock.Advance(-11_000);
        Assert.True(log.WaitFor("tcp-system-time-adjust"));
        Assert.True(ScriptedPeer.SeesClose(s));
        Assert.False(log.Has("tcp-timeout"));
    }

    [Fact]
    public void A_close_from_the_server_closes_the_connection()
    {
        var (c, s) = Open();
        s.Shutdown(SocketShutdown.Both);
        s.Close();
        // An orderly close by the peer ends the receive with zero bytes and the socket error
        // Success, hence that word in the log line.
        Assert.True(log.WaitFor("ConnectClosed-Recv_Completed+Success"));
        Assert.True(Wait.Until(() => c.SocketReleased));
        Assert.Equal([ConnectState.Connecting, ConnectState.Connected, ConnectState.Closed], States(c));
    }

    // Completions that arrive after a local close still report their failure.
    [Theory]
    [InlineData("receive", "ConnectClosed-Recv_Completed+")]
    [InlineData("send", "ConnectClosed-Send_Completed ")]
    public void A_completion_after_a_local_close_still_logs_its_warning(string which, string warning)
    {
        var (c, _) = Open();
        if (which == "send")
        {
            // The peer does not read, so large frames stay in flight until the close aborts them.
            byte[] body = new byte[256 * 1024];
            // Sending stops once at least ten of the 100 operations are in flight. The bound of
            // 400 ends the loop should the socket buffers swallow everything.
            for (int i = 0; i < 400 && Connector.IdleSendOperations > 90; i++) c.Send(Messages.DataFrame(1, 1, body));
            Assert.True(Connector.IdleSendOperations <= 90, "no send stayed in flight");
        }
        else
        {
            // The OpenAck is seen inside its own completion, before the next receive is started: a
            // close in between ends the receive with no completion at all.
            Assert.True(Wait.Until(() => c.ReceivesLeftPending == 2), "the receive after the OpenAck was not started");
        }
        c.Close();
        Assert.True(Wait.Until(() => log.HasPrefix(LogType.Warning, warning)), string.Join("\n", log.Texts));
        Assert.True(Wait.Until(() => Connector.IdleSendOperations == 100), "send operations not returned");
    }

    [Fact]
    public void A_refused_connect_closes_with_the_failure_logged()
    {
        int port;
        // The probe's listener is gone before the connect starts, so nothing listens on the port
        // and the connect is refused.
        using (var probe = new ScriptedPeer()) port = probe.Port;
        Connector c = Connect(port: port);
        Assert.True(Wait.Until(() => c.QueuedStates == 2));
        Assert.Equal([ConnectState.Connecting, ConnectState.Closed], States(c));
        Assert.True(log.Any(t => t.StartsWith("连接异常:host:127.0.0.1:" + port + " ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_connect_nobody_answers_gives_up_after_the_connect_wait()
    {
        // A listener whose accept queue is full leaves further connects unanswered.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        full.Listen(0);
        int port = ((System.Net.IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            bool hanging = false;
            for (int i = 0; i < 8 && !hanging; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                // A filler that cannot connect within 200 ms shows that the queue is full, so the
                // connector tried next will hang too. The fillers stay open meanwhile, as closing
                // them could free a place.
                hanging = !ScriptedPeer.ConnectsWithin(filler, port, 200);
            }
            Assert.True(hanging, "the accept queue never filled");
            // Built by hand for the shorter wait. The test never advances the clock, so real time
            // ends the wait.
            var c = new Connector("127.0.0.1", port, 0, new ConnectorSettings { Clock = clock, TickMs = 5, ConnectWaitMs = 300 });
            connectors.Add(c);
            Assert.True(log.WaitFor("+ ConnectClosed: ConnectAsyncImp:  1  +"));
            Assert.True(c.ConnectThread!.Join(3000));
            Assert.True(c.SocketReleased);
            Assert.Equal([ConnectState.Connecting, ConnectState.Closed], States(c));
        }
        finally
        {
            foreach (Socket f in fillers) f.Dispose();
        }
    }

    [Fact]
    public void An_open_ack_after_the_close_never_revives_the_connection()
    {
        // Calling the frame sink directly puts the OpenAck after Close for certain. Offset 4 skips
        // the length field, so the range starts at the command byte and is five bytes long: the
        // command and four of key.
        var (c, s) = Open(key: [9, 9, 9]);
        c.Close();
        // An OpenAck parsed on a completion thread just as the connection closes.
        byte[] ack = GameWire.Frame(GameWire.OpenAck, [1, 2, 3, 4]);
        ((IFrameSink)c).OnFrame(ack, 4, ack.Length - 4);
        Assert.Equal([ConnectState.Connecting, ConnectState.Connected, ConnectState.Closed], States(c));
        Assert.True(Wait.Until(() => c.ConnectThread!.Join(0)));
    }

    /// <summary>
    /// Fifty rounds place the close at different points of the connect: even rounds close at once,
    /// odd ones spin first, from 200 iterations in round 1 to 9800 in round 49.
    /// </summary>
    [Fact]
    public void Closing_while_connecting_leaves_no_socket_and_no_session_behind()
    {
        var closing = new List<Connector>();
        for (int i = 0; i < 50; i++)
        {
            Connector c = Connect();
            if (i % 2 == 1) Thread.SpinWait(i * 200);
            c.Close();
            closing.Add(c);
        }
        foreach (Connector c in closing)
        {
            Assert.True(c.ConnectThread!.Join(3000), "connect thread left running");
            Assert.True(c.SocketReleased);
        }
        // Whatever reached the listener was closed again by the client.
        var pending = new List<Socket>();
        try
        {
            while (true) pending.Add(peer.Accept(200));
        }
        catch (TimeoutException) { }
        foreach (Socket s in pending) Assert.True(ScriptedPeer.SeesClose(s, 2000));
    }

    /// <summary>
    /// Once Armed, this clock fails on thread-pool threads. Socket completions run there, so the
    /// failure strikes inside a receive completion. Armed is volatile because the test sets it
    /// while other threads read it.
    /// </summary>
    sealed class FailingOnPoolThreads(ManualConnectorClock inner) : IConnectorClock
    {
        public volatile bool Armed;

        public long CurrentMS() =>
            Armed && Thread.CurrentThread.IsThreadPoolThread ? throw new InvalidOperationException("clock failed") : inner.CurrentMS();
    }

    /// <summary>
    /// An exception that escaped on a pool thread would end the process, so the completion has to
    /// catch it, log it and close the connection.
    /// </summary>
    [Fact]
    public void A_failure_inside_a_receive_completion_closes_the_connection_and_stays_there()
    {
        var failing = new FailingOnPoolThreads(clock);
        var c = new Connector("127.0.0.1", peer.Port, 0, new ConnectorSettings { Clock = failing, TickMs = 5 });
        connectors.Add(c);
        Socket s = peer.Accept();
        ScriptedPeer.ReadUntil(s, GameWire.Open);
        failing.Armed = true;
        s.Send(GameWire.Frame(GameWire.OpenAck, []));
        Assert.True(Wait.Until(() => log.Any(t => t.Contains("clock failed"))));
        Assert.True(ScriptedPeer.SeesClose(s));
        Assert.True(Wait.Until(() => c.SocketReleased));
    }

    /// <summary>
    /// With none of the 100 send operations idle, a further send is not kept for later: its frame
    /// is dropped with two log lines.
    /// </summary>
    [Fact]
    public void With_every_send_operation_in_flight_the_next_send_is_dropped_and_the_connection_stays()
    {
        var (c, s) = Open();
        // The peer stops reading, so large frames back up in the socket buffers and their sends stay in flight.
        byte[] body = new byte[256 * 1024];
        for (int i = 0; i < 400 && !log.Has("SendAsyncImp tcp eventArgsPool empty!"); i++)
            c.Send(Messages.DataFrame(1, 1, body));
        Assert.True(log.Has(LogType.Log, "SendAsyncImp tcp eventArgsPool empty!"));
        Assert.True(log.Has(LogType.Log, "SendAsyncImp tcp socket closed!"));
        Assert.True(c.IsConnected());
        // Closing both ends aborts the stuck sends, so the static pool is full again for the next
        // test.
        s.Close();
        c.Close();
        Assert.True(Wait.Until(() => Connector.IdleSendOperations == 100), "send operations not returned");
    }
}
