using System.Buffers.Binary;
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Kel;

namespace Bench.Net;

/// <summary>
/// The hand-off of received payloads without a socket: a thread standing in for the receive
/// completions hands over a burst of data frames, while the benchmark's thread takes them and
/// dispatches every payload. It isolates what the loopback benchmark pays between the socket and
/// the script delegate: one stream from the shared pool per frame (the baseline), against runs of
/// frames copied in blocks of up to 64 KiB (one receive's worth) and walked in place.
/// </summary>
[MemoryDiagnoser]
public class PayloadHandOffBenchmarks
{
    const int Batch = 10_000;

    [Params(64, 4096)]
    public int BodySize;

    /// <summary>False: a pooled stream per frame; true: the runs of frames in reused chunks.</summary>
    [Params(false, true)]
    public bool InRuns;

    const int Receive = 64 * 1024;

    byte[] wire = [];
    int frame;
    readonly ConcurrentQueue<ByteArray> queue = new();
    readonly ReceivedRuns runs = new();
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
            if (InRuns)
            {
                while (runs.TryNext(out byte[] buffer, out int offset, out int length))
                {
                    ProtocolHandler.Dispatch(buffer, offset, length);
                    done++;
                }
                continue;
            }
            while (queue.TryDequeue(out ByteArray? payload))
            {
                ProtocolHandler.DispatchMessage(payload.ByteBuffer, payload.Length);
                payload.Dispose();
                done++;
            }
        }
        return done;
    }

    void Produce()
    {
        while (true)
        {
            fire.Wait();
            if (stopping) return;
            if (InRuns)
            {
                int perRun = Math.Max(1, Receive / frame);
                for (int at = 0; at < wire.Length; at += perRun * frame)
                {
                    int count = Math.Min(perRun, (wire.Length - at) / frame);
                    runs.Publish(wire, at, count * frame, count);
                }
                continue;
            }
            for (int at = 0; at < wire.Length; at += frame)
            {
                int n = BinaryPrimitives.ReadInt32BigEndian(wire.AsSpan(at, 4));
                var payload = new ByteArray(n - 1);
                payload.WriteBytes(wire, at + 5, n - 1);
                queue.Enqueue(payload);
            }
        }
    }
}
