using System.Collections.Concurrent;
using System.IO.Hashing;

namespace Kel;

/// <summary>
/// The unpacked side of a resource download: blocks handed in by the inflater are written, hashed
/// and pushed to the disk on a thread of their own, some blocks behind, so the inflater does not wait
/// on the disk. The file is synced in steps while it grows, so the sync that must come before the
/// rename finds little left to write.
/// </summary>
sealed class UnpackedFile : IDisposable
{
    const int BlockSize = 1 << 20;
    // Enough blocks in flight that the inflater rides out the writer losing its core for a while.
    const int Blocks = 16;
    const long SyncBytes = 16L << 20;

    readonly FileStream file;
    readonly Crc32 crc = new();
    readonly BlockingCollection<byte[]> free = new(Blocks);
    readonly BlockingCollection<(byte[] Block, int Count)> full = new(Blocks);
    readonly int blockSize;
    readonly Task writer;
    int blocks;
    Exception? failure;
    bool finished;

    /// <summary>Creates (or empties) <paramref name="path"/> for a file of <paramref name="length"/> bytes (-1: unknown).</summary>
    public UnpackedFile(string path, long length)
    {
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        // A small file gets small blocks, and only as many as it fills.
        blockSize = length >= 0 ? (int)Math.Clamp(length, 1, BlockSize) : BlockSize;
        writer = Task.Factory.StartNew(Drain, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>A free block to fill; waits while every block is still queued for the disk.</summary>
    public byte[] Rent()
    {
        if (Volatile.Read(ref failure) is { } e) throw new IOException(e.Message, e);
        if (free.TryTake(out byte[]? ready)) return ready;
        if (blocks < Blocks)
        {
            blocks++;
            return new byte[blockSize];
        }
        return free.Take();
    }

    /// <summary>Queues the first <paramref name="count"/> bytes of a rented block; the block comes back through <see cref="Rent"/>.</summary>
    public void Write(byte[] block, int count) => full.Add((block, count));

    /// <summary>Waits for every queued block, syncs the file and answers the CRC-32 of all that was written.</summary>
    public int Finish()
    {
        Close();
        if (failure is not null) throw new IOException(failure.Message, failure);
        file.Flush(flushToDisk: true);
        return unchecked((int)crc.GetCurrentHashAsUInt32());
    }

    void Close()
    {
        if (finished) return;
        finished = true;
        full.CompleteAdding();
        writer.GetAwaiter().GetResult();
    }

    // After a disk error the blocks still come back, so the inflater is never left waiting for one.
    void Drain()
    {
        long unsynced = 0;
        foreach ((byte[] block, int count) in full.GetConsumingEnumerable())
        {
            if (failure is null)
            {
                try
                {
                    file.Write(block, 0, count);
                    crc.Append(block.AsSpan(0, count));
                    unsynced += count;
                    if (unsynced >= SyncBytes)
                    {
                        
                        file.Flush(flushToDisk: true);
                        
                        unsynced = 0;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Volatile.Write(ref failure, e);
                }
            }
            free.Add(block);
        }
    }

    public void Dispose()
    {
        Close();
        file.Dispose();
        free.Dispose();
        full.Dispose();
    }
}
