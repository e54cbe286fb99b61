using System.Numerics;

namespace Kel;

/// <summary>
/// The received payload streams of one connection, kept with their buffers for its next payloads, so
/// that a steady flow of server messages neither allocates nor takes the shared pool's lock for every
/// frame. <see cref="Rent"/> runs on the receive completion (one at a time per connection);
/// <see cref="Return"/> and <see cref="Flush"/> on the main thread. The two sides meet only in a
/// hand-off list swapped under a lock of its own, once per batch rather than once per payload.
/// </summary>
internal sealed class PayloadRecycler
{
    /// <summary>Largest payload served from recycled streams; bigger ones take the shared pool's path.</summary>
    public const int MaxPayload = 64 * 1024;

    /// <summary>Buffer bytes kept idle at most; a burst beyond it is left to the collector afterwards.</summary>
    public const long MaxKeptBytes = 64L * 1024 * 1024;

    /// <summary>Payloads the main thread gathers before it hands them back in one go.</summary>
    public const int ReturnBatch = 256;

    const int SmallestClass = 64;
    const int ClassesPerOctave = 8;
    // One class up to 64 bytes, then eight per doubling up to MaxPayload.
    const int ClassCount = 1 + ClassesPerOctave * 10;

    // Receive side only.
    readonly Stack<ByteArray>[] idle = new Stack<ByteArray>[ClassCount];
    long idleBytes;
    List<ByteArray> drained = [];

    // Main thread only.
    readonly List<ByteArray> returned = [];

    readonly object handOffLock = new();
    List<ByteArray> handOff = [];
    volatile int handOffCount;

    public PayloadRecycler()
    {
        for (int i = 0; i < idle.Length; i++) idle[i] = new Stack<ByteArray>();
    }

    /// <summary>Buffer bytes the receive side keeps idle; for tests.</summary>
    internal long IdleBytes => idleBytes;

    /// <summary>Recyclable streams made so far rather than reused; for tests.</summary>
    internal int Created { get; private set; }

    /// <summary>
    /// An empty stream of initial size <paramref name="size"/> for the next payload: a recycled one when
    /// one of the right size class is idle, otherwise a new one. Receive side only.
    /// </summary>
    public ByteArray Rent(int size)
    {
        if (size < 0 || size > MaxPayload) return new ByteArray(size);
        int cls = ClassOf(size);
        Stack<ByteArray> stack = idle[cls];
        if (stack.Count == 0 && handOffCount > 0) TakeReturned();
        if (stack.TryPop(out ByteArray? payload))
        {
            idleBytes -= payload.ByteBuffer.Length;
            payload.Rearm(size);
        }
        else
        {
            payload = new ByteArray(new byte[ClassSize(cls)], size, this);
            Created++;
        }
        payload.Rented = true;
        return payload;
    }

    /// <summary>
    /// Takes a dispatched payload back. A stream of another connection, of the shared pool, or one
    /// already given back or disposed is released the ordinary way or left alone. Main thread only.
    /// </summary>
    public void Return(ByteArray payload)
    {
        if (payload.Recycler != this)
        {
            payload.Dispose();
            return;
        }
        if (!payload.Rented) return;
        payload.Rented = false;
        // Disposed by its user: the buffer has already gone to the pool and must not come here too.
        if (payload.ByteBuffer.Length == 0) return;
        // Grown by its user into a pool buffer: that goes back where it came from.
        if (payload.Grown)
        {
            payload.Dispose();
            return;
        }
        returned.Add(payload);
        if (returned.Count >= ReturnBatch) Flush();
    }

    /// <summary>Hands the payloads given back so far to the receive side. Main thread only.</summary>
    public void Flush()
    {
        if (returned.Count == 0) return;
        lock (handOffLock)
        {
            handOff.AddRange(returned);
            handOffCount = handOff.Count;
        }
        returned.Clear();
    }

    void TakeReturned()
    {
        List<ByteArray> batch;
        lock (handOffLock)
        {
            batch = handOff;
            handOff = drained;
            handOffCount = 0;
        }
        foreach (ByteArray payload in batch)
        {
            int length = payload.ByteBuffer.Length;
            // Only a buffer of exactly a class size can serve that class again, and a past burst is
            // not kept without bound.
            int cls = length <= MaxPayload ? ClassOf(length) : -1;
            if (cls < 0 || ClassSize(cls) != length || idleBytes + length > MaxKeptBytes) continue;
            idle[cls].Push(payload);
            idleBytes += length;
        }
        batch.Clear();
        drained = batch;
    }

    /// <summary>The size class of a payload of <paramref name="size"/> bytes (0 to 65,536).</summary>
    internal static int ClassOf(int size)
    {
        if (size <= SmallestClass) return 0;
        // size lies in (2^p, 2^(p+1)]; that octave is cut into eight steps of 2^(p-3).
        int p = 31 - BitOperations.LeadingZeroCount((uint)(size - 1));
        int shift = p - 3;
        int steps = (size + (1 << shift) - 1) >> shift; // 9 to 16
        return 1 + (p - 6) * ClassesPerOctave + (steps - 9);
    }

    /// <summary>The buffer size of class <paramref name="cls"/>: the largest payload it holds.</summary>
    internal static int ClassSize(int cls)
    {
        if (cls == 0) return SmallestClass;
        int p = (cls - 1) / ClassesPerOctave + 6;
        int steps = (cls - 1) % ClassesPerOctave + 9;
        return steps << (p - 3);
    }
}
