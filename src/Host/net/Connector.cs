using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Kiln;

namespace Kel;

/// <summary>
/// One TCP connection to the game server. It connects and ticks on a background thread of its own,
/// cuts received bytes into frames on the socket's completion threads, answers the control frames
/// itself and hands data payloads and state changes to the main thread through two queues.
/// </summary>
public class Connector : IFrameSink
{
    /// <summary>Silence limit after the first received bytes, and the clock-jump limit, in ms.</summary>
    public static int timeout = 10000;

    /// <summary>Time between two pings, in ms.</summary>
    public static int pingIntervalTime = 4000;

    /// <summary>The target port.</summary>
    public int mPort;

    /// <summary>The target host name or address.</summary>
    public string mHost;

    /// <summary>The session id sent in the Open frame when greater than 0.</summary>
    public int mSid;

    int mAsyncEventArgsBuffSize = 0x20000;
    Socket? mSocket;
    SocketAsyncEventArgs? mReceiveEventArgs;
    int mState;
    readonly ReceivedRuns received = new();
    // Socket side: data payloads among the frames cut from the current receive completion.
    int payloadsInRun;
    readonly ConcurrentQueue<ConnectState> stateQueue = new();
    RC4? mRc4;

    /// <summary>Size of the length field of a frame.</summary>
    public static readonly int TcpHeaderLen = 4;

    /// <summary>Largest accepted frame length N.</summary>
    public static readonly int PacketMaxLen = 0xA00000;

    /// <summary>Period of the tick loop in ms.</summary>
    public static readonly int IntervalSleepTime = 100;

    int mPing;
    long mLastPacketTime;
    long nextPingTime;
    long lastTickTime;

#pragma warning disable RS0030 // the connector's own clock, as the protocol's timings are defined on it
    static readonly DateTime refTime = DateTime.Now;
#pragma warning restore RS0030
    static readonly SocketAsyncEventArgsPool eventArgsPool = CreateSendPool(100);

    // The connection's own lock: Close, the connect hand-over and OpenAck's state change take it,
    // so a closed connection can never be revived or left holding a socket.
    readonly object closeLock = new();
    readonly ManualResetEventSlim closed = new(false);
    readonly ConnectorSettings settings;
    readonly IConnectorClock clock;
    Socket? connectingSocket;
    FrameReceiver? receiver;
    Thread? connectThread;
    int ticks;
    int receivesLeftPending;

    /// <summary>Stores the target, and starts connecting at once.</summary>
    public Connector(string host, int port, int sid) : this(host, port, sid, ConnectorSettings.Default) { }

    internal Connector(string host, int port, int sid, ConnectorSettings settings)
    {
        mHost = host;
        mPort = port;
        mSid = sid;
        this.settings = settings;
        clock = settings.Clock;
        Connect();
    }

    /// <summary>The connect-and-tick thread, for tests that check it ends.</summary>
    internal Thread? ConnectThread => connectThread;

    /// <summary>Ticks run so far, for tests that wait for the loop to see a clock change.</summary>
    internal int Ticks => Volatile.Read(ref ticks);

    /// <summary>Receives started and left outstanding on the socket so far (not completed at once), for tests that close while one is.</summary>
    internal int ReceivesLeftPending => Volatile.Read(ref receivesLeftPending);

    /// <summary>State changes queued and not yet taken.</summary>
    internal int QueuedStates => stateQueue.Count;

    /// <summary>Payloads queued and not yet taken.</summary>
    internal int QueuedPayloads => received.QueuedPayloads;

    /// <summary>The received frames as the socket side handed them over; the dispatcher walks them in place.</summary>
    internal ReceivedRuns Received => received;

    /// <summary>The current receive buffer size.</summary>
    internal int ReceiveBufferSize => receiver?.Buffer.Length ?? Volatile.Read(ref mAsyncEventArgsBuffSize);

    /// <summary>True once nothing of the connection holds a socket any more.</summary>
    internal bool SocketReleased
    {
        get { lock (closeLock) return mSocket is null && connectingSocket is null; }
    }

    bool IsClosed => (ConnectState)Volatile.Read(ref mState) == ConnectState.Closed;

    /// <summary>Takes the oldest queued state change; <see cref="ConnectState.Inited"/> when none is queued.</summary>
    public ConnectState State() => stateQueue.TryDequeue(out ConnectState s) ? s : ConnectState.Inited;

    /// <summary>Sets the state and queues it, even when unchanged.</summary>
    public void SetState(ConnectState s)
    {
        Volatile.Write(ref mState, (int)s);
        stateQueue.Enqueue(s);
    }

    /// <summary>A socket exists and is connected.</summary>
    public bool IsConnected()
    {
        Socket? s = Volatile.Read(ref mSocket);
        return s is not null && s.Connected;
    }

    /// <summary>Last measured round trip in ms; 0 until the first Pong.</summary>
    public int Ping() => Volatile.Read(ref mPing);

    /// <summary>Logs a connection warning.</summary>
    public void ConnectorDebug(string msg) => Log.Warning(msg);

    /// <summary>Takes the oldest received data payload as a stream of its own, or null; the caller disposes it.</summary>
    public ByteArray? Receive()
    {
        if (!received.TryNext(out byte[] buffer, out int offset, out int length)) return null;
        var payload = new ByteArray(length);
        payload.WriteBytes(buffer, offset, length);
        return payload;
    }

    /// <summary>
    /// Finishes a data frame whose bytes from offset 5 on are written (length, command, keystream)
    /// and sends it; the stream passes to the connection, which releases it.
    /// </summary>
    public void Send(ByteArray stream)
    {
        int length = stream.Length;
        if (length <= 4)
        {
            stream.Dispose();
            return;
        }
        stream.Position = 0;
        stream.WriteUInt((uint)(length - TcpHeaderLen));
        stream.WriteByte((byte)CmdType.Data);
        stream.Position = length;
        // One read of the reference: a rekey in flight never splits a frame between two ciphers.
        Volatile.Read(ref mRc4)?.Crypt(stream.ByteBuffer, 5, length);
        SendAsyncImp(stream);
    }

    /// <summary>Closes the connection for good: state Closed (queued), socket shut down and released.</summary>
    public void Close()
    {
        lock (closeLock)
        {
            if (IsClosed) return;
            SetState(ConnectState.Closed);
            Socket? s = mSocket;
            mSocket = null;
            if (s is not null)
            {
                if (s.Connected)
                {
                    try { s.Shutdown(SocketShutdown.Both); }
                    catch (SocketException) { }
                }
                // Closed even when no longer connected (after a reset), so its handle is never left behind.
                s.Close();
            }
            // A connect still in flight is abandoned with its socket.
            connectingSocket?.Dispose();
            connectingSocket = null;
        }
        closed.Set();
        Log.Info("连接关闭");
    }

    /// <summary>Completion of a pooled send: releases the frame, returns the operation, closes on error.</summary>
    public static void Send_Completed(object? sender, SocketAsyncEventArgs e)
    {
        // An exception escaping a completion callback would end the process.
        try
        {
            var token = (AsyncUserToken)e.UserToken!;
            Connector? conn = token.Conn;
            ByteArray? stream = token.stream;
            SocketError error = e.SocketError;
            token.Conn = null;
            token.stream = null;
            e.SetBuffer(null, 0, 0);
            stream?.Dispose();
            eventArgsPool.Push(e);
            if (error != SocketError.Success && conn is not null)
            {
                conn.ConnectorDebug("ConnectClosed-Send_Completed " + error);
                conn.Close();
            }
        }
        catch (Exception ex)
        {
            Log.Warning("ConnectClosed-Send_Completed " + ex.GetType().Name + ": " + ex.Message);
        }
    }

    void Connect()
    {
        lock (closeLock)
        {
            if ((ConnectState)Volatile.Read(ref mState) != ConnectState.Inited) return;
            SetState(ConnectState.Connecting);
        }
        // Background, so a connection nobody closed never keeps the process alive.
        connectThread = new Thread(ConnectAsyncImp) { IsBackground = true, Name = "Connector " + mHost + ":" + mPort };
        connectThread.Start();
    }

    void ConnectAsyncImp()
    {
        Socket? socket = null;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            lock (closeLock)
            {
                if (IsClosed)
                {
                    socket.Dispose();
                    return;
                }
                connectingSocket = socket;
            }
            Task connecting = socket.ConnectAsync(mHost, mPort);
            bool finished;
            try { finished = connecting.Wait(settings.ConnectWaitMs); }
            catch (AggregateException ae) when (ae.InnerException is not null) { throw ae.InnerException; }
            if (!finished || !socket.Connected)
            {
                connecting.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                socket.Dispose();
                ConnectorDebug("+ ConnectClosed: ConnectAsyncImp:  1  +");
                Close();
                return;
            }
            lock (closeLock)
            {
                connectingSocket = null;
                if (IsClosed)
                {
                    // Closed while the connect was pending: the new socket must not live on.
                    socket.Dispose();
                    return;
                }
                mSocket = socket;
            }
            Log.Info("连接成功:host:" + mHost + ":" + mPort);
            beginRecvAsyncImp(socket);
            sendCmdType(CmdType.Open);
            Update();
        }
        catch (Exception e)
        {
            socket?.Dispose();
            ConnectorDebug("连接异常:host:" + mHost + ":" + mPort + " " + e.Message);
            Close();
        }
    }

    void Update()
    {
        Log.Info("TcpConnector ====== Update start!!");
        while (!IsClosed)
        {
            updatePing();
            Interlocked.Increment(ref ticks);
            // Woken by Close, so a closed connection's thread ends without sitting out its sleep.
            closed.Wait(settings.TickMs);
        }
        Log.Info("TcpConnector ====== Update stop!!");
    }

    void updatePing()
    {
        if (!IsConnected()) return;
        long now = clock.CurrentMS();
        long last = Volatile.Read(ref mLastPacketTime);
        if (last > 0 && now - last > timeout)
        {
            ConnectorDebug("tcp-timeout");
            Close();
            lastTickTime = 0;
            return;
        }
        if (now >= nextPingTime)
        {
            nextPingTime = now + pingIntervalTime;
            sendCmdType(CmdType.Ping);
        }
        if (lastTickTime != 0 && (now - lastTickTime > timeout || now - lastTickTime < -timeout))
        {
            ConnectorDebug("tcp-system-time-adjust");
            Close();
            return;
        }
        lastTickTime = now;
    }

    void sendCmdType(CmdType cmd)
    {
        bool withSid = cmd == CmdType.Open && mSid > 0;
        var stream = new ByteArray(256);
        stream.WriteUInt(withSid ? 17u : 9u);
        stream.WriteByte((byte)cmd);
        stream.WriteInt64(clock.CurrentMS());
        if (withSid) stream.WriteInt64(mSid);
        SendAsyncImp(stream);
    }

    void SendAsyncImp(ByteArray stream)
    {
        Socket? socket = Volatile.Read(ref mSocket);
        if (socket is not null && socket.Connected)
        {
            SocketAsyncEventArgs? op = eventArgsPool.Pop();
            if (op is not null)
            {
                var token = (AsyncUserToken)op.UserToken!;
                token.Conn = this;
                token.stream = stream;
                op.SetBuffer(stream.ByteBuffer, 0, stream.Length);
                bool pending;
                try { pending = socket.SendAsync(op); }
                catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
                {
                    // Closed under our feet: the operation never started, so hand it back here.
                    token.Conn = null;
                    token.stream = null;
                    op.SetBuffer(null, 0, 0);
                    eventArgsPool.Push(op);
                    stream.Dispose();
                    Close();
                    return;
                }
                if (!pending) Send_Completed(socket, op);
                return;
            }
            Log.Info("SendAsyncImp tcp eventArgsPool empty!");
        }
        stream.Dispose();
        Log.Info("SendAsyncImp tcp socket closed!");
    }

    void beginRecvAsyncImp(Socket socket)
    {
        receiver = new FrameReceiver(mAsyncEventArgsBuffSize);
        var e = new SocketAsyncEventArgs { UserToken = this };
        e.Completed += Recv_Completed;
        e.SetBuffer(receiver.Buffer, 0, receiver.Buffer.Length);
        mReceiveEventArgs = e;
        RecvAsyncImp(socket, e);
    }

    void RecvAsyncImp(Socket socket, SocketAsyncEventArgs e)
    {
        try
        {
            // A receive the platform completes at once is handled here on this thread; the loop
            // keeps a run of such completions from growing the stack.
            while (!socket.ReceiveAsync(e))
                if (!ProcessReceive(e)) return;
            Interlocked.Increment(ref receivesLeftPending);
        }
        catch (Exception ex)
        {
            ConnectorDebug("ConnectClosed-RecvAsyncImp:" + ex.Message);
            Close();
            ReleaseReceive(e);
        }
    }

    static void Recv_Completed(object? sender, SocketAsyncEventArgs e)
    {
        if (e.UserToken is not Connector conn) return;
        // An exception escaping a completion callback would end the process.
        try
        {
            if (!conn.ProcessReceive(e)) return;
            Socket? socket = Volatile.Read(ref conn.mSocket);
            if (socket is null)
            {
                conn.ReleaseReceive(e);
                return;
            }
            conn.RecvAsyncImp(socket, e);
        }
        catch (Exception ex)
        {
            conn.ConnectorDebug("ConnectClosed-Recv_Completed+" + ex.GetType().Name + ": " + ex.Message);
            conn.Close();
            conn.ReleaseReceive(e);
        }
    }

    /// <summary>Handles one receive completion; true when the next receive should be started.</summary>
    bool ProcessReceive(SocketAsyncEventArgs e)
    {
        if (e.BytesTransferred == 0 || e.SocketError != SocketError.Success)
        {
            ConnectorDebug("ConnectClosed-Recv_Completed+" + e.SocketError);
            Close();
            ReleaseReceive(e);
            return false;
        }
        Volatile.Write(ref mLastPacketTime, clock.CurrentMS());
        FrameReceiver r = receiver!;
        if (!r.Receive(e.BytesTransferred, this))
        {
            ConnectorDebug("ConnectClosed-Recv_PacketMaxLen");
            Close();
            ReleaseReceive(e);
            return false;
        }
        if (IsClosed)
        {
            ReleaseReceive(e);
            return false;
        }
        mAsyncEventArgsBuffSize = r.Buffer.Length;
        e.SetBuffer(r.Buffer, r.Fill, r.Buffer.Length - r.Fill);
        return true;
    }

    void ReleaseReceive(SocketAsyncEventArgs e)
    {
        if (Interlocked.CompareExchange(ref mReceiveEventArgs, null, e) == e) e.Dispose();
    }

    void IFrameSink.OnFrame(byte[] buffer, int offset, int length) => ParsePacket(buffer, offset, length);

    // The frames of one completion go over to the main thread in one block, control frames and all;
    // the main thread skips what is not data.
    void IFrameSink.OnRun(byte[] buffer, int offset, int length)
    {
        if (payloadsInRun == 0) return;
        received.Publish(buffer, offset, length, payloadsInRun);
        payloadsInRun = 0;
    }

    /// <summary>Handles one frame, <paramref name="offset"/> at its command byte, <paramref name="len"/> its N.</summary>
    void ParsePacket(byte[] buffer, int offset, int len)
    {
        var cmd = (CmdType)buffer[offset];
        switch (cmd)
        {
            case CmdType.Pong:
                if (len >= 9)
                    Volatile.Write(ref mPing, (int)(clock.CurrentMS() - BinaryPrimitives.ReadInt64BigEndian(buffer.AsSpan(offset + 1, 8))));
                break;
            case CmdType.OpenAck:
                OnOpenAck(buffer, offset + 1, len - 1);
                break;
            case CmdType.CRC_ERROR:
            case CmdType.CmdIndex_ERROR:
            case CmdType.System_ERROR:
                ConnectorDebug("TcpErrorCmdType:" + cmd);
                break;
            case CmdType.Data:
                if (len >= 2) payloadsInRun++;
                break;
            default:
                ConnectorDebug("TcpErrorUnknowCmdType:" + cmd);
                break;
        }
    }

    void OnOpenAck(byte[] buffer, int keyOffset, int keyLen)
    {
        RC4? cipher = null;
        if (keyLen > 0)
        {
            cipher = new RC4();
            cipher.Init(buffer, keyOffset, keyLen);
        }
        // Logged before the state is queued, so whoever sees Connected finds the line already written.
        Log.Info(string.Format("<color=#0000ffff><b>tcp CmdType.OpenAck</b></color> keyLen:{0}", keyLen));
        lock (closeLock)
        {
            // A late OpenAck must not revive a connection that a time-out or error already closed.
            if (IsClosed) return;
            if (cipher is not null) Volatile.Write(ref mRc4, cipher);
            SetState(ConnectState.Connected);
        }
    }

    /// <summary>Local wall-clock ms since the class was first used.</summary>
#pragma warning disable RS0030 // the connector's own clock (see refTime)
    internal static long currentMS() => (long)(DateTime.Now - refTime).TotalMilliseconds;
#pragma warning restore RS0030

    static SocketAsyncEventArgsPool CreateSendPool(int capacity)
    {
        var pool = new SocketAsyncEventArgsPool(capacity);
        for (int i = 0; i < capacity; i++)
        {
            var op = new SocketAsyncEventArgs { UserToken = new AsyncUserToken() };
            op.Completed += Send_Completed;
            pool.Push(op);
        }
        return pool;
    }

    /// <summary>Idle send operations of the process-wide pool.</summary>
    internal static int IdleSendOperations => eventArgsPool.Count;
}
