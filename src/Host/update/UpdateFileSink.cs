using System.IO.Compression;
using System.IO.Hashing;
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
/// Streams one download to disk on the transfer's thread and checks it there: the served bytes go
/// to "part" with their CRC-32 (or digest) taken on the way; a resource is then decompressed into
/// "ready" with its own CRC-32, a script is renamed to "ready" as served. Only a file that passed
/// every check is left at <see cref="ReadyPath"/>; a failed one leaves nothing behind.
/// </summary>
public sealed class UpdateFileSink : DownloadHandlerSink
{
    readonly string partPath;
    readonly string readyPath;
    readonly UpdateFileCheck check;
    readonly Crc32 crc = new();
    readonly IncrementalHash? md5;
    FileStream? part;
    long received;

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
        part = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
    }

    protected override bool OnReceive(ReadOnlySpan<byte> chunk)
    {
        if (Failure is not null || part is null) return false;
        long total = Interlocked.Add(ref received, chunk.Length);
        // A resource longer than its list says is wrong already; do not fill the disk with it.
        if (!check.Script && total > check.ZipLength)
        {
            Failure = $"more than {check.ZipLength} bytes";
            return false;
        }
        part.Write(chunk);
        if (md5 is null) crc.Append(chunk);
        else md5.AppendData(chunk);
        return true;
    }

    protected override void OnEnd(bool success)
    {
        if (success) part?.Flush(flushToDisk: true);
        part?.Dispose();
        part = null;
        try
        {
            if (success && Failure is null) Failure = Verify();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Failure = e.Message;
        }
        if (success && Failure is null)
        {
            ReadyPath = readyPath;
        }
        else
        {
            Delete(readyPath);
        }
        Delete(partPath);
        md5?.Dispose();
    }

    string? Verify()
    {
        if (check.Script)
        {
            string digest = Convert.ToHexStringLower(md5!.GetHashAndReset());
            if (digest != check.Digest) return "digest " + digest + " instead of " + check.Digest;
            File.Move(partPath, readyPath, overwrite: true);
            return null;
        }
        if (Received != check.ZipLength) return $"{Received} bytes instead of {check.ZipLength}";
        int zipHash = unchecked((int)crc.GetCurrentHashAsUInt32());
        if (zipHash != check.ZipHashCode) return $"zip CRC {zipHash:x8} instead of {check.ZipHashCode:x8}";
        return Inflate();
    }

    // Inflating stops at the length the list gives, so a small file cannot unpack into a huge one.
    string? Inflate()
    {
        var raw = new Crc32();
        long length = 0;
        byte[] buffer = new byte[1 << 16];
        using (var source = new FileStream(partPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
        using (var gzip = new GZipStream(source, CompressionMode.Decompress))
        using (var target = new FileStream(readyPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            int n;
            while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                length += n;
                if (check.Length >= 0 && length > check.Length) return $"more than {check.Length} bytes unpacked";
                target.Write(buffer, 0, n);
                raw.Append(buffer.AsSpan(0, n));
            }
            target.Flush(flushToDisk: true);
        }
        if (check.Length >= 0 && length != check.Length) return $"{length} bytes unpacked instead of {check.Length}";
        int hash = unchecked((int)raw.GetCurrentHashAsUInt32());
        return hash == check.HashCode ? null : $"CRC {hash:x8} instead of {check.HashCode:x8}";
    }

    static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
