using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Game;
using Google.Protobuf;
using Kiln;

namespace DevServers;

/// <summary>
/// A development game server on loopback: it answers Open with OpenAck and a fresh key, Ping with
/// Pong, deciphers and checks every client data frame (checksum, sequence) and plays the sample
/// game's messages: log in, echo, a chat room that broadcasts to every player, the role and its
/// bag, and a close on request.
/// </summary>
public sealed class GameServer : IDisposable
{
    readonly GameServerOptions options;
    /// <summary>
    /// Keyed by Session.Id. AcceptLoop adds, Serve removes when it ends, and broadcasts and
    /// DropPlayer enumerate it meanwhile, which a ConcurrentDictionary allows.
    /// </summary>
    readonly ConcurrentDictionary<int, Session> sessions = new();
    /// <summary>
    /// Append-only, and also the monitor that Note pulses and WaitFor waits on; touch it only under
    /// its own lock.
    /// </summary>
    readonly List<string> journal = [];
    readonly CancellationTokenSource stopping = new();
    readonly List<Task> loops = [];
    Socket? listener;
    Task? acceptLoop;
    int nextSession;
    /// <summary>
    /// Incremented before use, so the first player gets 1 and a PlayerId of 0 can mean "not logged
    /// in".
    /// </summary>
    long nextPlayer;

    public GameServer(GameServerOptions? options = null) => this.options = options ?? new GameServerOptions();

    /// <summary>The port it listens on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>Connections currently open.</summary>
    public int SessionCount => sessions.Count;

    /// <summary>What happened so far, one entry per event (opens, checks, messages, closes); never a key.</summary>
    public string[] Journal
    {
        get { lock (journal) return [.. journal]; }
    }

    /// <summary>Binds 127.0.0.1 and starts accepting.</summary>
    public void Start()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, options.Port));
        socket.Listen(128);
        listener = socket;
        // Read back from the bound socket, because with options.Port 0 the system picks the number
        // during Bind.
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        acceptLoop = AcceptLoop(socket);
        Log.Info("[GameServer] listening on 127.0.0.1:" + Port);
    }

    /// <summary>Waits until an entry matching <paramref name="match"/> is in the journal, or the time is up.</summary>
    public bool WaitFor(Func<string, bool> match, TimeSpan within)
    {
        DateTime until = DateTime.UtcNow + within;
        lock (journal)
        {
            // The index survives each wait, so every entry is tested once. That works because
            // entries are only ever appended.
            int seen = 0;
            while (true)
            {
                for (; seen < journal.Count; seen++)
                    if (match(journal[seen])) return true;
                // Checked after the scan, so even a zero time still finds an entry that is already
                // there.
                TimeSpan left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // Wait gives up the lock while it sleeps, which lets Note add an entry and wake
                // this loop; match itself runs with the lock held.
                Monitor.Wait(journal, left);
            }
        }
    }

    /// <summary>Closes every connection and the listener and waits (briefly) for their loops to end.</summary>
    public void Stop()
    {
        // A second call, or Dispose after Stop, returns here without waiting again.
        if (stopping.IsCancellationRequested) return;
        // Cancelled before the sockets are disposed, so that a loop whose read is cancelled
        // reports "stopped" and not "idle".
        stopping.Cancel();
        listener?.Dispose();
        foreach (Session s in sessions.Values) s.Socket.Dispose();
        Task[] all;
        lock (loops) all = [.. loops];
        // The wait is capped at five seconds, and a loop that ended in an exception does not make
        // Stop throw.
        try { Task.WaitAll([.. all, acceptLoop ?? Task.CompletedTask], TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
    }

    public void Dispose()
    {
        Stop();
        stopping.Dispose();
    }

    void Note(string entry)
    {
        lock (journal)
        {
            journal.Add(entry);
            // Wakes every waiter, since each one may be looking for a different entry.
            Monitor.PulseAll(journal);
        }
    }

    async Task AcceptLoop(Socket socket)
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket client;
            // Any failure ends the loop for good, including the cancellation and the listener's
            // disposal in Stop.
            try { client = await socket.AcceptAsync(stopping.Token); }
            catch (Exception) { return; }
            // Turns off Nagle's delay, so small answers leave at once.
            client.NoDelay = true;
            var session = new Session(Interlocked.Increment(ref nextSession), client);
            // Registered before Serve starts, so the removal at the end of Serve is sure to find
            // the entry.
            sessions[session.Id] = session;
            Note($"accept #{session.Id}");
            lock (loops)
            {
                // Finished tasks are dropped on each accept; otherwise the list would grow with
                // every connection ever made.
                loops.RemoveAll(t => t.IsCompleted);
                loops.Add(Task.Run(() => Serve(session)));
            }
        }
    }

    async Task Serve(Session session)
    {
        byte[] header = new byte[4];
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        string reason = "eof";
        try
        {
            while (true)
            {
                // Re-armed once per frame and shared by both reads, so header and body together
                // must arrive within IdleTimeout.
                idle.CancelAfter(options.IdleTimeout);
                if (!await ReadExactly(session.Socket, header, idle.Token)) break;
                // N counts the command byte and the payload but not these four bytes: a Ping with
                // its 8-byte payload has N = 9.
                int n = BinaryPrimitives.ReadInt32BigEndian(header);
                // The length is checked before anything is allocated for it.
                if (n < 1 || n > GameWire.MaxFrameLength)
                {
                    reason = "bad-length " + n;
                    break;
                }
                // Rent may hand out a longer array, so the code below slices to n. The array goes
                // back to the pool once Handle is done, so a handler must copy whatever it wants
                // to keep.
                byte[] frame = ArrayPool<byte>.Shared.Rent(n);
                try
                {
                    if (!await ReadExactly(session.Socket, frame.AsMemory(0, n), idle.Token)) break;
                    await Handle(session, frame[0], frame.AsMemory(1, n - 1));
                }
                finally { ArrayPool<byte>.Shared.Return(frame); }
            }
        }
        catch (OperationCanceledException) { reason = stopping.IsCancellationRequested ? "stopped" : "idle"; }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { reason = "error " + e.GetType().Name; }
        finally
        {
            // Runs however the loop ends, so a dropped, idle or failed connection leaves the map
            // and gets its close entry here.
            sessions.TryRemove(session.Id, out _);
            session.Socket.Dispose();
            Note($"close #{session.Id} {reason}");
        }
    }

    static async Task<bool> ReadExactly(Socket socket, Memory<byte> into, CancellationToken ct)
    {
        int got = 0;
        while (got < into.Length)
        {
            // TCP keeps no message borders, so one receive may bring only part of the range; 0
            // bytes means the peer has closed its side.
            int n = await socket.ReceiveAsync(into[got..], SocketFlags.None, ct);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    async Task Handle(Session session, byte cmd, Memory<byte> payload)
    {
        switch (cmd)
        {
            case GameWire.Open:
                await OnOpen(session, payload);
                break;
            case GameWire.Ping:
                // A wrong length is only noted: the payload is still echoed in the Pong, unless
                // AnswerPings is off.
                if (payload.Length != 8) Note($"bad-ping #{session.Id} {payload.Length}");
                else Note($"ping #{session.Id}");
                if (options.AnswerPings) await session.Send(GameWire.Frame(GameWire.Pong, payload.Span));
                break;
            case GameWire.Data:
                await OnData(session, payload);
                break;
            default:
                // An unknown command gets a SystemError answer and the connection stays open.
                Note($"unknown-cmd #{session.Id} {cmd}");
                await session.Send(GameWire.Frame(GameWire.SystemError, []));
                break;
        }
    }

    async Task OnOpen(Session session, Memory<byte> payload)
    {
        if (payload.Length is not (8 or 16))
        {
            Note($"bad-open #{session.Id} {payload.Length}");
            await session.Send(GameWire.Frame(GameWire.SystemError, []));
            return;
        }
        // Only the 16-byte form carries a sid, in its last 8 bytes; it goes to the journal and is
        // used for nothing else.
        long sid = payload.Length == 16 ? BinaryPrimitives.ReadInt64BigEndian(payload.Span[8..]) : 0;
        // With KeyLength 0 the key is empty, the pad stays null and OpenAck goes out without a
        // payload.
        byte[] key = options.KeyLength > 0 ? RandomNumberGenerator.GetBytes(options.KeyLength) : [];
        // The pad is in place before the answer leaves, so the first enciphered frame finds it.
        session.Pad = key.Length > 0 ? GameWire.KeystreamPad(key) : null;
        Note($"open #{session.Id} sid={sid} keyLen={key.Length}");
        await session.Send(GameWire.Frame(GameWire.OpenAck, key));
    }

    async Task OnData(Session session, Memory<byte> payload)
    {
        // The fixed part is a big-endian checksum (2 bytes), the sequence number (1) and the
        // message id (2); the body may be empty.
        if (payload.Length < 5)
        {
            Note($"short-data #{session.Id} {payload.Length}");
            await session.Send(GameWire.Frame(GameWire.SystemError, []));
            return;
        }
        Span<byte> p = payload.Span;
        bool plain = true;
        if (session.Pad is { } pad)
        {
            // A frame sent before the OpenAck arrived is plain although the session holds a key:
            // whichever reading the checksum confirms is the right one.
            GameWire.ApplyPad(p, pad);
            if (ChecksumHolds(p)) plain = false;
            else GameWire.ApplyPad(p, pad);
        }
        // At this point p holds the deciphered bytes if their checksum held, and otherwise the
        // bytes as received, because applying the same XOR pad twice restores them.
        if (!ChecksumHolds(p))
        {
            Note($"crc-error #{session.Id}");
            await session.Send(GameWire.Frame(GameWire.CrcError, []));
            return;
        }
        // Valid numbers run from 1 to 254 and then wrap: after 253 comes 253 % 254 + 1 = 254, and
        // after 254 comes 254 % 254 + 1 = 1.
        byte seq = p[2];
        if (seq is 0 or 255)
        {
            Note($"seq-error #{session.Id} {seq}");
            await session.Send(GameWire.Frame(GameWire.CmdIndexError, []));
            return;
        }
        // The client spends numbers on frames it then drops, so a gap is noted, never refused.
        if (session.LastSeq != 0 && seq != session.LastSeq % 254 + 1) Note($"seq-gap #{session.Id} {session.LastSeq}->{seq}");
        // Stored even after a gap, so the next frame is compared with this one and a single gap is
        // noted once.
        session.LastSeq = seq;
        ushort id = BinaryPrimitives.ReadUInt16BigEndian(p[3..]);
        // Copied out of the rented buffer into an array of its own, which the message parsers
        // take.
        byte[] body = p[5..].ToArray();
        // "plain" marks an unenciphered frame on a session that has a key, "nokey" a session
        // without one.
        Note($"data #{session.Id} id={id} seq={seq} len={body.Length} {(plain && session.Pad is not null ? "plain" : session.Pad is null ? "nokey" : "enciphered")}");
        await Play(session, id, body);
    }

    /// <summary>
    /// The checksum covers everything after its own two bytes. Callers must pass at least two
    /// bytes, which OnData's length check ensures.
    /// </summary>
    static bool ChecksumHolds(ReadOnlySpan<byte> p) =>
        BinaryPrimitives.ReadUInt16BigEndian(p) == GameWire.Crc16(p[2..]);

    async Task Play(Session session, ushort id, byte[] body)
    {
        try
        {
            switch ((MsgId)id)
            {
                case MsgId.LoginReq:
                    await OnLogin(session, LoginReq.Parser.ParseFrom(body));
                    break;
                case MsgId.EchoReq:
                    var echo = EchoReq.Parser.ParseFrom(body);
                    await session.Send(Message(MsgId.EchoRsp, new EchoRsp { Data = echo.Data }));
                    break;
                case MsgId.ChatSend:
                    await OnChat(session, id, ChatSend.Parser.ParseFrom(body));
                    break;
                case MsgId.RoleReq:
                    // The result is not needed; parsing only makes a malformed body end in the
                    // catch below.
                    RoleReq.Parser.ParseFrom(body);
                    if (session.PlayerId == 0) await Refuse(session, id, 1, "not logged in");
                    else await session.Send(Message(MsgId.RoleRsp, RoleOf(session)));
                    break;
                case MsgId.BagReq:
                    BagReq.Parser.ParseFrom(body);
                    if (session.PlayerId == 0) await Refuse(session, id, 1, "not logged in");
                    else await session.Send(Message(MsgId.BagRsp, BagOf(session)));
                    break;
                case MsgId.DropReq:
                    Note($"drop #{session.Id}");
                    // The closed socket makes Serve's next read fail, and Serve then removes the
                    // session.
                    Drop(session);
                    break;
                default:
                    Note($"unknown-msg #{session.Id} {id}");
                    await Refuse(session, id, 3, "unknown message");
                    break;
            }
        }
        catch (InvalidProtocolBufferException)
        {
            // Caught here so the client gets code 4 and stays connected; the exception is an
            // IOException, which Serve would answer by closing the connection.
            Note($"bad-body #{session.Id} {id}");
            await Refuse(session, id, 4, "malformed message");
        }
    }

    async Task OnLogin(Session session, LoginReq req)
    {
        // Trimmed before the length checks, so a name of blanks counts as empty and gets Result 1.
        string account = req.Account.Trim();
        if (session.PlayerId != 0)
        {
            // A repeated login changes nothing: Result 2 returns the identity the session already
            // has.
            await session.Send(Message(MsgId.LoginRsp, new LoginRsp { Result = 2, PlayerId = session.PlayerId, Name = session.Name }));
            return;
        }
        if (account.Length == 0 || account.Length > options.MaxAccountLength)
        {
            Note($"login-refused #{session.Id}");
            await session.Send(Message(MsgId.LoginRsp, new LoginRsp { Result = 1 }));
            return;
        }
        // Set before PlayerId, because other loops take a non-zero PlayerId as the sign that Name
        // can be used. Names need not be unique; each login gets its own PlayerId.
        session.Name = account;
        session.PlayerId = Interlocked.Increment(ref nextPlayer);
        Note($"login #{session.Id} player={session.PlayerId}");
        await session.Send(Message(MsgId.LoginRsp, new LoginRsp { Result = 0, PlayerId = session.PlayerId, Name = account }));
    }

    async Task OnChat(Session session, ushort id, ChatSend chat)
    {
        if (session.PlayerId == 0)
        {
            await Refuse(session, id, 1, "not logged in");
            return;
        }
        if (chat.Text.Length == 0 || chat.Text.Length > options.MaxChatLength)
        {
            await Refuse(session, id, 2, "bad chat line");
            return;
        }
        // Built once and sent to every logged-in session, the sender included.
        byte[] frame = Message(MsgId.ChatMsg, new ChatMsg { PlayerId = session.PlayerId, Name = session.Name, Text = chat.Text });
        int sent = 0;
        foreach (Session other in sessions.Values)
        {
            if (other.PlayerId == 0) continue;
            await other.Send(frame);
            // Counts players tried, not lines delivered, because Send swallows socket errors.
            sent++;
        }
        Note($"chat #{session.Id} to={sent}");
    }

    // A role is made from its name, so the same name sees the same role after a reconnect.
    static RoleRsp RoleOf(Session session)
    {
        // Level falls in 1 to 60, Gold in 1000 to 90999 and Vip in 0 to 7. The name "a" has seed
        // 3826002220, which gives Level 41, Gold 13220 and Vip 4.
        uint seed = Seed(session.Name);
        return new RoleRsp { PlayerId = session.PlayerId, Name = session.Name, Level = (int)(1 + seed % 60), Gold = 1000 + seed % 90000, Vip = (int)(seed % 8) };
    }

    static readonly string[] ItemNames = ["生命药水", "魔法药水", "铁剑", "木盾", "皮甲", "传送卷轴", "金币袋", "宝石", "羽毛", "古书"];

    BagRsp BagOf(Session session)
    {
        // Ids count up from 1000 and names repeat after ten items with a running number. Count
        // falls in 1 to 99: for the name "a", the first item has 1 + 3826002220 % 99 = 8.
        uint seed = Seed(session.Name);
        var bag = new BagRsp();
        for (int i = 0; i < options.BagSize; i++)
            bag.Items.Add(new BagItem { Id = 1000 + i, Name = ItemNames[i % ItemNames.Length] + " " + (i + 1), Count = (int)(1 + (seed + (uint)i * 7919u) % 99) });
        return bag;
    }

    static uint Seed(string name)
    {
        // Mixes in each UTF-16 unit by XOR and multiplication, relying on uint arithmetic
        // wrapping. Unlike string.GetHashCode it gives the same value in every process.
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>Closes the connection of every logged-in player called <paramref name="name"/>; answers how many.</summary>
    public int DropPlayer(string name)
    {
        int n = 0;
        foreach (Session session in sessions.Values)
        {
            // The comparison is exact and case-sensitive, against the trimmed login name.
            if (session.PlayerId == 0 || session.Name != name) continue;
            Note($"drop #{session.Id}");
            Drop(session);
            n++;
        }
        return n;
    }

    static void Drop(Session session)
    {
        // Shutdown throws if the peer is already gone; the socket must be closed all the same.
        try { session.Socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        session.Socket.Close();
    }

    static Task Refuse(Session session, ushort id, int code, string reason) =>
        session.Send(Message(MsgId.ErrorRsp, new ErrorRsp { ReqId = id, Code = code, Reason = reason }));

    static byte[] Message(MsgId id, IMessage message) => GameWire.ServerData(((ushort)id, message.ToByteArray()));

    sealed class Session(int id, Socket socket)
    {
        /// <summary>
        /// A semaphore and not a lock, because the send is awaited while it is held.
        /// </summary>
        readonly SemaphoreSlim sending = new(1, 1);

        public int Id { get; } = id;
        public Socket Socket { get; } = socket;
        /// <summary>
        /// Null until an Open has been answered with a key, which OnData reads as "nothing to
        /// decipher".
        /// </summary>
        public byte[]? Pad { get; set; }
        /// <summary>
        /// 0 until the first accepted data frame; 0 is not a valid number, so it cannot be mistaken
        /// for one.
        /// </summary>
        public byte LastSeq { get; set; }
        public long PlayerId { get; set; }
        public string Name { get; set; } = "";

        /// <summary>Sends one whole frame; frames from several loops (broadcasts) never interleave.</summary>
        public async Task Send(byte[] frame)
        {
            // A socket error is swallowed below, so one dead receiver does not break off a
            // broadcast; that session's own Serve loop does the cleanup.
            await sending.WaitAsync();
            try { await Socket.SendAsync(frame, SocketFlags.None); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            finally { sending.Release(); }
        }
    }
}
