using System.Collections;
using System.IO.Compression;
using Kel;

namespace Quillon;

/// <summary>Called when the version list has been fetched: its path and its address.</summary>
public delegate void UpdateVersionListSuccessCallback(string downloadPath, string downloadUri);

/// <summary>Called when fetching the version list failed: its address and why.</summary>
public delegate void UpdateVersionListFailureCallback(string downloadUri, string errorMessage);

public sealed partial class ResourceComponent
{
    /// <summary>The largest version list the framework inflates.</summary>
    public const int MaxVersionListLength = 64 * 1024 * 1024;

    /// <summary>
    /// Fetches the server's version list from the update prefix, checks it against the lengths and
    /// hashes of the version file, and stores it as the read-write folder's "list.dat".
    /// </summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListZipLength, int versionListZipHashCode,
        UpdateVersionListSuccessCallback? success, UpdateVersionListFailureCallback? failure)
    {
        string uri = manager.UpdatePrefixUri.TrimEnd('/') + "/" + ResourceVersionList.ServerFileName(versionListHashCode);
        StartRoutine(FetchVersionList(uri, versionListLength, versionListHashCode, versionListZipLength, versionListZipHashCode, success, failure));
    }

    IEnumerator FetchVersionList(string uri, int length, int hash, int zipLength, int zipHash,
        UpdateVersionListSuccessCallback? success, UpdateVersionListFailureCallback? failure)
    {
        IWebOperation? op = EngineServices.Web?.Send(uri, null);
        if (op is null)
        {
            failure?.Invoke(uri, "Web request agent is invalid.");
            yield break;
        }
        while (!op.IsDone) yield return null;
        string? error = op.Error;
        byte[] served = op.Bytes;
        byte[]? list = null;
        if (error is null && (served.Length != zipLength || ResourceVersionList.Crc32Of(served) != zipHash))
            error = "Version list zip length or hash code is invalid.";
        if (error is null)
        {
            list = Inflate(served, length);
            if (list is null || list.Length != length || ResourceVersionList.Crc32Of(list) != hash)
                error = "Version list length or hash code is invalid.";
        }
        if (error is not null)
        {
            failure?.Invoke(uri, error);
            yield break;
        }
        string path = manager.ReadWritePath + "/" + ResourceManager.VersionListFileName;
        HelpersBridge.WriteFileBytes(path, list!);
        success?.Invoke(path, uri);
    }

    static byte[]? Inflate(byte[] gzip, int expectedLength)
    {
        if (expectedLength < 0 || expectedLength > MaxVersionListLength) return null;
        try
        {
            using var gz = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
            var result = new byte[expectedLength];
            int read = 0;
            while (read < expectedLength)
            {
                int n = gz.Read(result, read, expectedLength - read);
                if (n == 0) return null;
                read += n;
            }
            // A longer stream than announced is not the announced list.
            return gz.ReadByte() == -1 ? result : null;
        }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>
    /// Runs the framework's resource update. The resource check reports no resource to update (the
    /// host's downloader keeps the update folder current), so it completes at once.
    /// </summary>
    public void UpdateResources(Action complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        complete();
    }
}
