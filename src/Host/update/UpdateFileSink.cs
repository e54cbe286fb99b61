using System.IO.Compression;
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
/// go to "part" with their digest, and the part is renamed to "ready". A resource is unpacked on the
/// transfer's thread as it is read, its served bytes counted and CRC-checked, and written to
/// "ready" with its own CRC-32 by <see cref="UnpackedFile"/>, so the compressed file never touches
/// the disk. Only a file that passed every check is left at <see cref="ReadyPath"/>; a failed one
/// leaves nothing behind.
/// </summary>
public sealed class UpdateFileSink : DownloadHandlerSink
{
    readonly string partPath;
    readonly string readyPath;
    readonly UpdateFileCheck check;
    readonly IncrementalHash? md5;
    FileStream? part;
    bool begun;
    long received;
    int zipHash;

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

    protected override void OnBegin(long? contentLength)
    {
        if (!check.Script && contentLength is { } n && n != check.ZipLength)
        {
            Failure = $"size {n} instead of {check.ZipLength}";
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(partPath)!);
        if (check.Script) part = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        begun = true;
    }

    protected override bool OnBody(Stream body)
    {
        if (Failure is not null || !begun) return false;
        if (check.Script) return base.OnBody(body);
        var served = new ServedStream(body, check.ZipLength);
        try { Failure = Unpack(served); }
        finally
        {
            received = served.Count;
            zipHash = served.Hash;
        }
        // A resource found wrong before its end is not read any further.
        return Failure is null || served.Ended;
    }

    protected override bool OnReceive(ReadOnlySpan<byte> chunk)
    {
        received += chunk.Length;
        part!.Write(chunk);
        md5!.AppendData(chunk);
        return true;
    }

    protected override void OnEnd(bool success)
    {
        // A script's part becomes the stored file, so it must reach the disk.
        if (success && part is not null) part.Flush(flushToDisk: true);
        part?.Dispose();
        part = null;
        try
        {
            if (success && Failure is null) Failure = check.Script ? VerifyScript() : VerifyResource();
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

    string? VerifyResource()
    {
        if (received != check.ZipLength) return $"{received} bytes instead of {check.ZipLength}";
        if (zipHash != check.ZipHashCode) return $"zip CRC {zipHash:x8} instead of {check.ZipHashCode:x8}";
        return null;
    }

    // Inflating stops at the length the list gives, so a small file cannot unpack into a huge one.
    // Answers why the unpacked file is wrong, or null; the served bytes are read to their end.
    string? Unpack(ServedStream served)
    {
        try
        {
            using var target = new UnpackedFile(readyPath, check.Length);
            using (var gzip = new GZipStream(served, CompressionMode.Decompress, leaveOpen: true))
            {
                long length = 0;
                while (true)
                {
                    byte[] block = target.Rent();
                    int n = gzip.ReadAtLeast(block, block.Length, throwOnEndOfStream: false);
                    if (n == 0) break;
                    length += n;
                    if (check.Length >= 0 && length > check.Length) return $"more than {check.Length} bytes unpacked";
                    target.Write(block, n);
                }
                if (check.Length >= 0 && length != check.Length) return $"{length} bytes unpacked instead of {check.Length}";
            }
            // Whatever follows the compressed stream is still part of the served file and its CRC.
            served.CopyTo(Stream.Null);
            int hash = target.Finish();
            return hash == check.HashCode ? null : $"CRC {hash:x8} instead of {check.HashCode:x8}";
        }
        catch (Exception e) when (e is InvalidDataException || (e is IOException or UnauthorizedAccessException && !served.Failed))
        {
            return e.Message;
        }
    }

    static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
