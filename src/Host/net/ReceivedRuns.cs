using System.Numerics;
using System.Buffers.Binary;

namespace Kel;

/// <summary>
/// The hand-over of received frames from a connection's socket side to the main thread: each
/// receive completion copies its run of complete frames in one block into a chunk kept for reuse,
/// and the main thread walks the data payloads of the chunks in place. The two sides meet under
/// one lock, once per completion and once per chunk given back, never per message.
/// </summary>
internal sealed class ReceivedRuns
{
    /// <summary>Smallest chunk buffer; runs of small messages share it.</summary>
    public const int MinChunk = 16 * 1024;

    /// <summary>Idle chunk buffer bytes kept at most; a burst beyond it is left to the collector afterwards.</summary>
    public const long MaxKeptBytes = 64L * 1024 * 1024;

    readonly object gate = new();
    // Guarded by the gate: runs published and not yet taken, and idle chunks.
    List<Chunk> published = [];
    readonly Stack<Chunk> idle = new();
    long idleBytes;
    int queuedPayloads;

    // Main thread only: runs taken in one swap, and the one being walked.
    List<Chunk> taken = [];
    int nextTaken;
    Chunk? walking;
    // Payloads walked past in the chunk being walked: the shared count is lowered once per chunk,
    // not once per message, so the two sides do not trade its cache line for every message.
    int walkedInChunk;

    /// <summary>Data payloads published and not yet walked past (exact on the main thread).</summary>
    public int QueuedPayloads => Volatile.Read(ref queuedPayloads) - walkedInChunk;

    /// <summary>Chunks made so far rather than reused; for tests.</summary>
    public int Created { get; private set; }

    /// <summary>
    /// Copies a run of complete frames (each a 4-byte length, a command byte and its payload) holding
    /// <paramref name="payloads"/> data payloads. Socket side only.
    /// </summary>
    public void Publish(byte[] buffer, int offset, int length, int payloads)
    {
        Chunk chunk;
        lock (gate)
        {
            if (!idle.TryPop(out chunk!)) chunk = new Chunk();
            else idleBytes -= chunk.Buffer.Length;
        }
        if (chunk.Buffer.Length == 0) Created++;
        if (chunk.Buffer.Length < length)
            chunk.Buffer = new byte[Math.Max(MinChunk, (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)length), (uint)Array.MaxLength))];
        System.Buffer.BlockCopy(buffer, offset, chunk.Buffer, 0, length);
        chunk.Length = length;
        chunk.Read = 0;
        lock (gate)
        {
            published.Add(chunk);
            queuedPayloads += payloads;
        }
    }

    /// <summary>
    /// The next data payload in place (its buffer, offset and length), valid until the next call or
    /// <see cref="Clear"/>; false when none is queued. Main thread only.
    /// </summary>
    public bool TryNext(out byte[] buffer, out int offset, out int length)
    {
        while (true)
        {
            if (walking is { } c)
            {
                while (c.Read < c.Length)
                {
                    int at = c.Read;
                    int n = BinaryPrimitives.ReadInt32BigEndian(c.Buffer.AsSpan(at, 4));
                    c.Read = at + 4 + n;
                    if (c.Buffer[at + 4] != (byte)CmdType.Data || n < 2) continue;
                    walkedInChunk++;
                    (buffer, offset, length) = (c.Buffer, at + 5, n - 1);
                    return true;
                }
                walking = null;
                GiveBack(c);
            }
            if (nextTaken == taken.Count && !TakePublished())
            {
                (buffer, offset, length) = (Array.Empty<byte>(), 0, 0);
                return false;
            }
            walking = taken[nextTaken++];
        }
    }

    /// <summary>Drops every queued payload (after the connection ended). Main thread only.</summary>
    public void Clear()
    {
        lock (gate)
        {
            if (walking is { } c) GiveBackLocked(c);
            walking = null;
            for (; nextTaken < taken.Count; nextTaken++) GiveBackLocked(taken[nextTaken]);
            foreach (Chunk p in published) GiveBackLocked(p);
            published.Clear();
            queuedPayloads = 0;
            walkedInChunk = 0;
        }
    }

    bool TakePublished()
    {
        taken.Clear();
        nextTaken = 0;
        lock (gate)
        {
            if (published.Count == 0) return false;
            (taken, published) = (published, taken);
        }
        return true;
    }

    void GiveBack(Chunk c)
    {
        lock (gate)
        {
            queuedPayloads -= walkedInChunk;
            walkedInChunk = 0;
            GiveBackLocked(c);
        }
    }

    void GiveBackLocked(Chunk c)
    {
        if (idleBytes + c.Buffer.Length > MaxKeptBytes) return;
        idle.Push(c);
        idleBytes += c.Buffer.Length;
    }

    sealed class Chunk
    {
        public byte[] Buffer = [];
        public int Length;
        public int Read;
    }
}
