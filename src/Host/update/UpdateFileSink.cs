using System.IO.Compression;
using System.IO.Hashing;
using System.Buffers;
using System.IO.Pipelines;
using System.Security.Cryptography;
using Kiln;

namespace Kel;

/// <summary>
/// What a downloaded file must be before it may replace anything: a resource has its served length
/// and CRC-32 and, decompressed, its length and CRC-32; a script has its digest.
/// </summary>
public sealed record UpdateFileCheck(bool Script, int ZipLength, int ZipHashCode, int Length, int HashCode, string Digest)
{
    public static UpdateFileCheck ForResource(HttpDownMgr.AssetFileInfo info) =>
        new(false, info.zipLength, info.zipHashCode, info.length, info.hashCode, "");

    public static UpdateFileCheck ForScript(string digest) => new(true, -1, 0, -1, 0, digest);
}

/// <summary>
/// Streams one download to disk while it arrives and checks it on the way. A script's served bytes
/// go to "part" with their digest, and the part is renamed to "ready". A resource's served bytes
/// are counted and CRC-checked on the transfer's thread and handed through a pipe to an inflater
/// that writes "ready" with its own CRC-32, so the download and the unpacking overlap and the
/// compressed file never touches the disk. Only a file that passed every check is left at
/// <see cref="ReadyPath"/>; a failed one leaves nothing behind.
/// </summary>
public sealed class UpdateFileSink : DownloadHandlerSink
{
    readonly string partPath;
    readonly string readyPath;
    readonly UpdateFileCheck check;
    readonly Crc32 crc = new();
    readonly IncrementalHash? md5;
    FileStream? part;
    Pipe? pipe;
    Task<string?>? inflater;
    long received;
    int unflushed;

    const int FlushBytes = 256 * 1024;

    public UpdateFileSink(string partPath, string readyPath, UpdateFileCheck check)
    {
        this.partPath = partPath;
        this.readyPath = readyPath;
        this.check = check;
        if (check.Script) md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    }

    /// <summary>Why the file was refused, or null while it is good.</summary>
    public string? Failure { get; private set; }

    /// <summary>The checked file, ready to be renamed into place; null unless every check passed.</summary>
    public string? ReadyPath { get; private set; }

    /// <summary>Served bytes taken so far.</summary>
    public long Received => Interlocked.Read(ref received);

    protected override void OnBegin(long? contentLength)
    {
        if (!check.Script && contentLength is { } n && n != check.ZipLength)
        {
            Failure = $"size {n} instead of {check.ZipLength}";
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(partPath)!);
        if (check.Script)
        {
            part = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            return;
        }
        // The two sides wake each other directly: through the thread pool, every hand-over would
        // wait for a free pool thread while the transfer already holds one blocked.
        pipe = new Pipe(new PipeOptions(pauseWriterThreshold: 4 * FlushBytes, resumeWriterThreshold: 2 * FlushBytes,
            readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.Inline, useSynchronizationContext: false));
        Stream source = pipe.Reader.AsStream();
        inflater = Task.Factory.StartNew(() => Inflate(source), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    protected override bool OnReceive(ReadOnlySpan<byte> chunk)
    {
        if (Failure is not null || (part is null && pipe is null)) return false;
        long total = Interlocked.Add(ref received, chunk.Length);
        if (md5 is not null)
        {
            part!.Write(chunk);
            md5.AppendData(chunk);
            return true;
        }
        // A resource longer than its list says is wrong already; do not unpack more of it.
        if (total > check.ZipLength)
        {
            Failure = $"more than {check.ZipLength} bytes";
            return false;
        }
        crc.Append(chunk);
        pipe!.Writer.Write(chunk);
        unflushed += chunk.Length;
        if (unflushed < FlushBytes) return true;
        return Flush();
    }

    // Hands what was written to the inflater: in blocks, so the two threads meet rarely. Waits while
    // the inflater is a few blocks behind; false when it gave up on the body.
    bool Flush()
    {
        unflushed = 0;
        ValueTask<FlushResult> flush = pipe!.Writer.FlushAsync();
        FlushResult result = flush.IsCompletedSuccessfully ? flush.Result : flush.AsTask().GetAwaiter().GetResult();
        return !result.IsCompleted;
    }

    protected override void OnEnd(bool success)
    {
        // A script's part becomes the stored file, so it must reach the disk.
        if (success && part is not null) part.Flush(flushToDisk: true);
        part?.Dispose();
        part = null;
        string? unpacked = null;
        if (pipe is not null)
        {
            if (success && Failure is null && unflushed > 0) Flush();
            pipe.Writer.Complete(success && Failure is null ? null : new IOException("The download ended early."));
            unpacked = inflater!.GetAwaiter().GetResult();
        }
        try
        {
            if (success && Failure is null) Failure = check.Script ? VerifyScript() : VerifyResource(unpacked);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = e.Message;
        }
        if (success && Failure is null) ReadyPath = readyPath;
        else Delete(readyPath);
        Delete(partPath);
        md5?.Dispose();
    }

    string? VerifyScript()
    {
        string digest = Convert.ToHexStringLower(md5!.GetHashAndReset());
        if (digest != check.Digest) return "digest " + digest + " instead of " + check.Digest;
        File.Move(partPath, readyPath, overwrite: true);
        return null;
    }

    string? VerifyResource(string? unpacked)
    {
        if (Received != check.ZipLength) return $"{Received} bytes instead of {check.ZipLength}";
        int zipHash = unchecked((int)crc.GetCurrentHashAsUInt32());
        if (zipHash != check.ZipHashCode) return $"zip CRC {zipHash:x8} instead of {check.ZipHashCode:x8}";
        return unpacked;
    }

    const int InflateBlock = 1 << 20;

    // Runs beside the transfer. Inflating stops at the length the list gives, so a small file cannot
    // unpack into a huge one. Inflating is the slowest stage, so a block is written and hashed on a
    // second thread while the next one is inflated. Answers why the unpacked file is wrong, or null.
    string? Inflate(Stream source)
    {
        try
        {
            var raw = new Crc32();
            long length = 0;
            byte[] filling = new byte[InflateBlock], writing = new byte[InflateBlock];
            Task written = Task.CompletedTask;
            using (var gzip = new GZipStream(source, CompressionMode.Decompress))
            using (var target = new FileStream(readyPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                try
                {
                    int n;
                    while ((n = gzip.ReadAtLeast(filling, filling.Length, throwOnEndOfStream: false)) > 0)
                    {
                        length += n;
                        if (check.Length >= 0 && length > check.Length) return Stop($"more than {check.Length} bytes unpacked");
                        written.GetAwaiter().GetResult();
                        (filling, writing) = (writing, filling);
                        byte[] block = writing;
                        int count = n;
                        written = Task.Run(() =>
                        {
                            target.Write(block, 0, count);
                            raw.Append(block.AsSpan(0, count));
                        });
                    }
                }
                finally
                {
                    // The file may not close under a write still running.
                    try { written.Wait(); }
                    catch (AggregateException) { }
                }
                written.GetAwaiter().GetResult();
                target.Flush(flushToDisk: true);
            }
            if (check.Length >= 0 && length != check.Length) return Stop($"{length} bytes unpacked instead of {check.Length}");
            int hash = unchecked((int)raw.GetCurrentHashAsUInt32());
            return hash == check.HashCode ? Stop(null) : Stop($"CRC {hash:x8} instead of {check.HashCode:x8}");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return Stop(e.Message);
        }
    }

    // Tells the transfer to stop feeding (when it has not ended already) and answers the verdict.
    string? Stop(string? verdict)
    {
        pipe!.Reader.Complete();
        return verdict;
    }

    static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
