using System.Buffers.Binary;
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Kel;

namespace Bench.Net;

/// <summary>
/// The hand-off of received payloads without a socket: a thread standing in for the receive completion
/// cuts a burst of data frames into payload streams and queues them, while the benchmark's thread
/// drains the queue frame by frame through the dispatcher and releases each payload. It isolates what
/// the loopback benchmark pays between the socket and the script delegate: streams taken from the
/// shared locked pool and disposed back to it, against streams recycled by their connection.
/// </summary>
[MemoryDiagnoser]
public class PayloadHandOffBenchmarks
{
    const int Batch = 10_000;

    [Params(64, 4096)]
    public int BodySize;

    [Params(false, true)]
    public bool Recycled;

    byte[] wire = [];
    int frame;
    readonly ConcurrentQueue<ByteArray> queue = new();
    readonly PayloadRecycler recycler = new();
    readonly SemaphoreSlim fire = new(0);
    Thread? producer;
    volatile bool stopping;

    [GlobalSetup]
    public void Setup()
    {
        frame = 4 + 1 + 6 + BodySize;
        wire = new byte[frame * Batch];
        for (int i = 0; i < Batch; i++)
        {
            Span<byte> f = wire.AsSpan(i * frame, frame);
            BinaryPrimitives.WriteInt32BigEndian(f, frame - 4);
            f[4] = 222;
            BinaryPrimitives.WriteUInt16BigEndian(f[5..], (ushort)i);
            BinaryPrimitives.WriteInt32BigEndian(f[7..], BodySize);
        }
        ProtocolHandler.RegCallback((id, body) => { });
        producer = new Thread(Produce) { IsBackground = true };
        producer.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stopping = true;
        fire.Release();
        producer?.Join();
        ProtocolHandler.UnregCallback();
    }

    /// <summary>One burst, from cutting the first frame to releasing the last payload.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int HandOff()
    {
        fire.Release();
        int done = 0;
        while (done < Batch)
        {
            while (queue.TryDequeue(out ByteArray? payload))
            {
                ProtocolHandler.DispatchMessage(payload.ByteBuffer, payload.Length);
                if (Recycled) recycler.Return(payload);
                else payload.Dispose();
                done++;
            }
            recycler.Flush();
        }
        return done;
    }

    void Produce()
    {
        while (true)
        {
            fire.Wait();
            if (stopping) return;
            for (int at = 0; at < wire.Length; at += frame)
            {
                int n = BinaryPrimitives.ReadInt32BigEndian(wire.AsSpan(at, 4));
                ByteArray payload = Recycled ? recycler.Rent(n - 1) : new ByteArray(n - 1);
                payload.WriteBytes(wire, at + 5, n - 1);
                queue.Enqueue(payload);
            }
        }
    }
}
