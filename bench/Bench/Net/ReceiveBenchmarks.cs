/*
 * Measures how fast a burst of length-prefixed frames gets from a loopback server to its consumer.
 * Each benchmark has its own setup and cleanup, which fill only the fields that benchmark uses,
 * and both get their bytes from a Blaster. The Blaster accepts one client, answers its opening
 * frame, and then sends the same prepared batch once per Fire. ThroughDispatch runs engine frames
 * until the delegate has counted the batch, while RawReader sleeps on an event that RawLoop sets
 * at the last frame.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kel;
using Kiln;

namespace Bench.Net;

/// <summary>
/// Server messages over loopback: through the connection, its queue and the per-frame dispatch to a
/// message delegate, against a raw socket reader that only cuts the same bytes into frames.
/// </summary>
[MemoryDiagnoser]
public class ReceiveBenchmarks
{
    const int Batch = 10_000;

    /// <summary>
    /// With 64 a frame is 4 + 1 + 6 + 64 = 75 bytes and a batch 750,000; with 4096 they are 4,107
    /// and 41,070,000.
    /// </summary>
    [Params(64, 4096)]
    public int BodySize;

    /// <summary>
    /// Milliseconds the main thread sleeps between frames: 0 spins frames back to back, 1 is closer to a
    /// game's frame loop. A pause puts at least one sleep (about 1.1 ms) into every batch, a floor of
    /// about 110 ns per message that the raw reader, which never waits for a frame, does not pay.
    /// </summary>
    [Params(0, 1)]
    public int FramePause;

    Blaster? blaster;
    Engine? engine;
    TcpConnManager? manager;
    int delivered;
    Socket? rawClient;
    SocketAsyncEventArgs? rawReceive;
    int rawFrames;
    /// <summary>
    /// Bytes of an unfinished frame kept at the start of the receive buffer; the next receive
    /// writes right behind them.
    /// </summary>
    int rawCarry;
    readonly ManualResetEventSlim rawDone = new();
    Blaster? rawBlaster;

    [GlobalSetup(Target = nameof(ThroughDispatch))]
    public void SetupDispatch()
    {
        Log.WriteToConsole = false;
        // The constructor is already listening when it returns, so Port is valid and Connect below
        // can reach it.
        blaster = new Blaster(BodySize, Batch);
        engine = new Engine();
        new SceneObject("LoadScripts").AddComponent<LoadScripts>();
        manager = LoadScripts.Instance!.SceneObject.AddComponent<TcpConnManager>();
        ProtocolHandler.RegCallback((id, body) => delivered++);
        bool connected = false;
        manager.SetConnectedCallback(() => connected = true);
        manager.Connect("127.0.0.1", blaster.Port);
        // This covers only the server's side of the handshake. The connected callback still needs
        // engine frames, which the loop below runs.
        blaster.WaitOpen();
        while (!connected) engine.RunFrame();
    }

    [GlobalCleanup(Target = nameof(ThroughDispatch))]
    public void CleanupDispatch()
    {
        manager?.Close();
        blaster?.Dispose();
        engine?.Dispose();
    }

    /// <summary>One batch of messages, from the server's send to the delegate call on the main thread.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int ThroughDispatch()
    {
        // Must be cleared before Fire, or messages of the new batch could be lost from the count
        // and the loop would not end.
        delivered = 0;
        blaster!.Fire();
        while (delivered < Batch)
        {
            if (FramePause > 0) Thread.Sleep(FramePause);
            engine!.RunFrame();
        }
        return delivered;
    }

    [GlobalSetup(Target = nameof(RawReader))]
    public void SetupRaw()
    {
        rawBlaster = new Blaster(BodySize, Batch);
        rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        rawClient.Connect(IPAddress.Loopback, rawBlaster.Port);
        // The length 9 counts the bytes after the prefix, 13 in all. Blaster.Read consumes exactly
        // these before it acknowledges.
        rawClient.Send([0, 0, 0, 9, 203, 0, 0, 0, 0, 0, 0, 0, 0]);
        rawBlaster.WaitOpen();
        rawReceive = new SocketAsyncEventArgs();
        rawReceive.SetBuffer(new byte[131072], 0, 131072);
        rawReceive.Completed += (_, e) => RawLoop(e, completed: true);
        // The OpenAck comes first; count it away.
        rawFrames = -1;
        // ReceiveAsync returns false when it finished at once, and then Completed is not raised,
        // so the result has to be handled here.
        if (!rawClient.ReceiveAsync(rawReceive)) RawLoop(rawReceive, completed: true);
    }

    [GlobalCleanup(Target = nameof(RawReader))]
    public void CleanupRaw()
    {
        rawClient?.Dispose();
        rawBlaster?.Dispose();
    }

    /// <summary>The same batch read by a bare asynchronous reader that discards every frame.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int RawReader()
    {
        rawDone.Reset();
        // The acknowledgement is a frame too and lifts the count from -1 to 0, so a count still at
        // -1 stays there. The event and the count are both reset before Fire, because the batch
        // may start arriving immediately.
        Interlocked.Exchange(ref rawFrames, rawFrames < 0 ? -1 : 0);
        rawBlaster!.Fire();
        rawDone.Wait();
        return rawFrames;
    }

    /// <summary>
    /// Cuts received bytes into frames and starts the next receive. It loops while receives finish
    /// synchronously, which avoids recursion, and returns once one is pending; Completed then
    /// enters it again. It also ends on a closed connection or a socket error.
    /// </summary>
    void RawLoop(SocketAsyncEventArgs e, bool completed)
    {
        while (true)
        {
            if (completed)
            {
                if (e.BytesTransferred == 0 || e.SocketError != SocketError.Success) return;
                byte[] b = e.Buffer!;
                int end = rawCarry + e.BytesTransferred, at = 0;
                while (end - at >= 4)
                {
                    int n = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at));
                    // The frame's tail has not arrived yet, so its bytes, prefix included, wait
                    // for the next receive.
                    if (end - at - 4 < n) break;
                    at += 4 + n;
                    if (Interlocked.Increment(ref rawFrames) == Batch) rawDone.Set();
                }
                // For example, 65,536 bytes of 75-byte frames hold 873 whole frames (65,475 bytes)
                // and carry 61. A carry is shorter than one frame, at most 4,106 bytes, so the
                // 131,072-byte buffer always has room left to receive into.
                rawCarry = end - at;
                if (rawCarry > 0) Buffer.BlockCopy(b, at, b, 0, rawCarry);
                e.SetBuffer(rawCarry, b.Length - rawCarry);
            }
            try
            {
                if (rawClient!.ReceiveAsync(e)) return;
            }
            catch (ObjectDisposedException) { return; }
            completed = true;
        }
    }

    /// <summary>A loopback peer that acknowledges the Open and sends a prepared batch of data frames on demand.</summary>
    sealed class Blaster : IDisposable
    {
        readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        readonly byte[] batch;
        readonly SemaphoreSlim fire = new(0);
        readonly ManualResetEventSlim opened = new();
        readonly Thread sender;
        readonly Thread reader;
        Socket? peer;
        volatile bool stopping;

        public Blaster(int bodySize, int count)
        {
            // Layout: a 4-byte length of what follows, the byte 222, a 2-byte id, a 4-byte body
            // length, and the body, left as zeros. For a 64-byte body the first length is 71.
            int frame = 4 + 1 + 6 + bodySize;
            batch = new byte[frame * count];
            for (int i = 0; i < count; i++)
            {
                Span<byte> f = batch.AsSpan(i * frame, frame);
                BinaryPrimitives.WriteInt32BigEndian(f, frame - 4);
                f[4] = 222;
                BinaryPrimitives.WriteUInt16BigEndian(f[5..], (ushort)(i & 0xFFFF));
                BinaryPrimitives.WriteInt32BigEndian(f[7..], bodySize);
            }
            // Port 0 lets the system pick a free port, which can only be read after Bind.
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            reader = new Thread(Read) { IsBackground = true };
            sender = new Thread(Send) { IsBackground = true };
            reader.Start();
            sender.Start();
        }

        public int Port { get; }

        public void WaitOpen() => opened.Wait(5000);

        public void Fire() => fire.Release();

        /// <summary>
        /// Runs on the reader thread. Setting opened comes after peer is assigned and the
        /// acknowledgement is sent, so the sender neither finds peer null nor puts data ahead of
        /// the acknowledgement.
        /// </summary>
        void Read()
        {
            try
            {
                peer = listener.Accept();
                peer.NoDelay = true;
                var header = new byte[5];
                ReadExactly(header);
                // The header already took one byte past the prefix, hence the - 1: a length of 9
                // leaves 8 to read.
                ReadExactly(new byte[BinaryPrimitives.ReadInt32BigEndian(header) - 1]);
                peer.Send([0, 0, 0, 1, 204]);
                opened.Set();
                var sink = new byte[4096];
                // Discards whatever the client sends later, so its sends do not stall on a full
                // window, until it closes.
                while (!stopping && peer.Receive(sink) > 0) { }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        /// <summary>
        /// A TCP receive may return only part of what was asked for, so this repeats until the
        /// array is full. A close in between becomes a SocketException, which ends Read.
        /// </summary>
        void ReadExactly(byte[] into)
        {
            for (int got = 0; got < into.Length;)
            {
                int n = peer!.Receive(into, got, into.Length - got, SocketFlags.None);
                if (n == 0) throw new SocketException();
                got += n;
            }
        }

        void Send()
        {
            try
            {
                while (!stopping)
                {
                    fire.Wait();
                    // Dispose also releases the semaphore to wake this thread; without this check
                    // that would send one more batch.
                    if (stopping) return;
                    opened.Wait();
                    peer!.Send(batch);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            // Set before the release, so the woken sender sees it. Disposing the sockets then
            // breaks the reader out of a blocking Accept or Receive with an exception that Read
            // catches.
            stopping = true;
            fire.Release();
            peer?.Dispose();
            listener.Dispose();
        }
    }
}
