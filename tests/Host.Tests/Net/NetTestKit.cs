using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kel;
using Kiln;

namespace Host.Tests.Net;

/// <summary>
/// Tests that touch the process-wide socket factory, dispatcher or script loader run one at a time,
/// and apart from the other collections: they log warnings and errors from socket threads, which
/// process-wide log listeners under test elsewhere would otherwise see.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetStatics
{
    public const string Name = "Net statics";
}

/// <summary>A client clock the test moves by hand.</summary>
sealed class ManualConnectorClock(long start = 100_000) : IConnectorClock
{
    long now = start;

    public long CurrentMS() => Interlocked.Read(ref now);

    public void Advance(long ms) => Interlocked.Add(ref now, ms);
}

/// <summary>A loopback TCP peer scripted by the test, frame by frame; every read is bounded.</summary>
sealed class ScriptedPeer : IDisposable
{
    readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly List<Socket> accepted = [];

    public ScriptedPeer()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(16);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public Socket Accept(int ms = 5000)
    {
        listener.ReceiveTimeout = ms;
        Task<Socket> task = listener.AcceptAsync();
        if (!task.Wait(ms)) throw new TimeoutException("no client connected");
        Socket s = task.Result;
        s.ReceiveTimeout = ms;
        s.NoDelay = true;
        lock (accepted) accepted.Add(s);
        return s;
    }

    /// <summary>Reads one client frame: its command and payload.</summary>
    public static (byte Cmd, byte[] Payload) ReadFrame(Socket s)
    {
        byte[] header = ReadExactly(s, 4);
        int n = BinaryPrimitives.ReadInt32BigEndian(header);
        if (n < 1 || n > 0xA00000) throw new InvalidDataException("bad client length " + n);
        byte[] body = ReadExactly(s, n);
        return (body[0], body[1..]);
    }

    /// <summary>Reads client frames until one with the command arrives.</summary>
    public static byte[] ReadUntil(Socket s, byte cmd, int maxFrames = 50)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var (c, p) = ReadFrame(s);
            if (c == cmd) return p;
        }
        throw new InvalidDataException("no frame with command " + cmd);
    }

    /// <summary>The whole client frame (length field included) of the next frame with the command.</summary>
    public static byte[] ReadWholeFrame(Socket s, byte cmd)
    {
        byte[] payload = ReadUntil(s, cmd);
        var whole = new byte[5 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(whole, 1 + payload.Length);
        whole[4] = cmd;
        payload.CopyTo(whole, 5);
        return whole;
    }

    public static byte[] ReadExactly(Socket s, int count)
    {
        var buffer = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = s.Receive(buffer, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException();
            got += n;
        }
        return buffer;
    }

    /// <summary>True when the client closed its side within the time (EOF or reset).</summary>
    public static bool SeesClose(Socket s, int ms = 5000)
    {
        s.ReceiveTimeout = ms;
        var buffer = new byte[4096];
        try
        {
            while (true)
                if (s.Receive(buffer) == 0) return true;
        }
        catch (SocketException e) { return e.SocketErrorCode != SocketError.TimedOut; }
    }

    /// <summary>Starts a loopback connect and answers whether it completed within the time.</summary>
    public static bool ConnectsWithin(Socket s, int port, int ms) => s.ConnectAsync(IPAddress.Loopback, port).Wait(ms);

    public static void Dribble(Socket s, byte[] bytes)
    {
        foreach (byte b in bytes)
        {
            s.Send([b]);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        lock (accepted) foreach (Socket s in accepted) s.Dispose();
    }
}

/// <summary>A headless engine with the script loader's object, on the test's thread.</summary>
sealed class NetWorld : IDisposable
{
    public ManualClock FrameClock { get; } = new();
    public ManualConnectorClock Clock { get; } = new();
    public Engine Engine { get; }
    public LoadScripts Loader { get; }

    public NetWorld()
    {
        Engine = new Engine(new EngineOptions { Clock = FrameClock });
        Loader = new SceneObject("LoadScripts").AddComponent<LoadScripts>();
    }

    public ConnectorSettings Settings => new() { Clock = Clock, TickMs = 10, ConnectWaitMs = 2000 };

    public void Frame() => Engine.Step(1.0 / 60);

    /// <summary>Runs frames until the condition holds, with a short real pause between them; bounded.</summary>
    public bool FramesUntil(Func<bool> condition, int ms = Wait.DefaultCapMs) => Wait.Frames(Frame, condition, ms);

    /// <summary>Creates the main socket as a script does, with this world's clock and waits.</summary>
    public TcpConnManager CreateMainSocket(int port, int sid = 0)
    {
        SocketFactory.CreateMainSocket("127.0.0.1", port, (int)KelSocketType.TCP, sid);
        TcpConnManager manager = SocketFactory.tcpmainSocket!;
        manager.ConnectorSettings = Settings;
        return manager;
    }

    public void Dispose()
    {
        SocketFactory.DeleteMainSocket();
        ProtocolHandler.UnregCallback();
        EngineObject.Destroy(Loader.SceneObject);
        Frame();
        if (LoadScripts.Instance == Loader) LoadScripts.Instance = null;
        Engine.Dispose();
    }
}

/// <summary>Message bodies as a script would build and read them.</summary>
static class Messages
{
    /// <summary>Splits a server data payload into (id, body) pairs, as the scripts see them.</summary>
    public static List<(int Id, byte[] Body)> Split(ByteArray payload)
    {
        var list = new List<(int, byte[])>();
        byte[] b = payload.ByteBuffer;
        int at = 0;
        while (at + 6 <= payload.Length)
        {
            int id = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
            int len = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at + 2));
            list.Add((id, b.AsSpan(at + 6, len).ToArray()));
            at += 6 + len;
        }
        return list;
    }

    /// <summary>A data frame body from offset 5 on, built the way the socket factory builds it.</summary>
    public static ByteArray DataFrame(byte seq, ushort id, byte[] body)
    {
        var s = new ByteArray(body.Length + 14) { Position = 5 };
        s.WriteUShort(0);
        s.WriteByte(seq);
        s.WriteUShort(id);
        s.WriteBytes(body);
        ushort crc = CRC16.crc16(s.ByteBuffer, 7, s.Length);
        s.Position = 5;
        s.WriteUShort(crc);
        s.Position = s.Length;
        return s;
    }
}
