using System.Text;

namespace Kiln;

/// <summary>
/// Takes the body of a web request's answer. The engine's handlers take their data on the
/// request's worker thread; <see cref="DownloadHandlerScript"/> takes it on the engine's thread.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>True once the whole body arrived and the handler finished with it.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Why the handler failed to take the body, or null.</summary>
    public string? Error { get; internal set; }

    /// <summary>The body's bytes, for handlers that keep them; null otherwise.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text, for handlers that keep it; null otherwise.</summary>
    public virtual string? Text => Data is { } d ? Encoding.UTF8.GetString(d) : null;

    internal virtual bool OnMainThread => false;

    /// <summary>True when the handler reads the body stream itself instead of taking chunks.</summary>
    internal virtual bool ReadsBody => false;

    /// <summary>Reads the whole body; false stops the transfer. Only called when <see cref="ReadsBody"/>.</summary>
    internal virtual bool Read(Stream body) => true;

    internal abstract void Begin(long? contentLength);

    /// <summary>Takes one chunk; false stops the transfer.</summary>
    internal abstract bool Receive(byte[] chunk, int length);

    /// <summary>Ends the body: <paramref name="success"/> says whether the request succeeded as a whole.</summary>
    internal abstract void End(bool success);

    public virtual void Dispose() { }
}

/// <summary>Keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    MemoryStream? body = new();
    byte[]? data;

    public override byte[]? Data => data ?? body?.ToArray();

    internal override void Begin(long? contentLength)
    {
        if (contentLength is > 0 and < int.MaxValue) body!.Capacity = (int)contentLength.Value;
    }

    internal override bool Receive(byte[] chunk, int length)
    {
        body!.Write(chunk, 0, length);
        return true;
    }

    internal override void End(bool success)
    {
        data = body?.ToArray() ?? [];
        body = null;
    }
}

/// <summary>
/// Writes the body to a file: into "&lt;path&gt;.tmp" first, renamed over the target only when the
/// request succeeded, so a failed or cut download never replaces a good file.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    readonly string path;
    readonly string temp;
    FileStream? file;

    public DownloadHandlerFile(string path)
    {
        this.path = Path.GetFullPath(path);
        temp = this.path + ".tmp";
    }

    /// <summary>The target file.</summary>
    public string FilePath => path;

    internal override void Begin(long? contentLength)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    internal override bool Receive(byte[] chunk, int length)
    {
        file!.Write(chunk, 0, length);
        return true;
    }

    internal override void End(bool success)
    {
        if (file is not null)
        {
            if (success) file.Flush(flushToDisk: true);
            file.Dispose();
            file = null;
        }
        if (success && File.Exists(temp)) File.Move(temp, path, overwrite: true);
        else if (File.Exists(temp)) File.Delete(temp);
    }

    public override void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}

/// <summary>Keeps the body and hands it to the image decoder registered for ".png" (PNG and JPEG by default).</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    readonly DownloadHandlerBuffer buffer = new();
    Texture2D? texture;
    bool decoded;

    public override byte[]? Data => buffer.Data;

    public override string? Text => null;

    /// <summary>The decoded texture, or null when the request failed or the body is no image.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (decoded || !IsDone) return texture;
            decoded = true;
            texture = DecodeImage(buffer.Data);
            return texture;
        }
    }

    internal override void Begin(long? contentLength) => buffer.Begin(contentLength);

    internal override bool Receive(byte[] chunk, int length) => buffer.Receive(chunk, length);

    internal override void End(bool success) => buffer.End(success);

    internal static Texture2D? DecodeImage(byte[]? bytes)
    {
        if (bytes is not { Length: > 0 }) return null;
        Engine engine = Engine.Current;
        return engine.AssetDecoders.Decode(engine, "download.png", bytes, static (_, _) => null) as Texture2D;
    }
}

/// <summary>
/// A handler written by its user: chunks arrive in order on the engine's thread, through the
/// buffer given at construction when there is one (a chunk is then at most its length).
/// </summary>
public class DownloadHandlerScript : DownloadHandler
{
    readonly byte[]? buffer;

    public DownloadHandlerScript() { }

    public DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The buffer is empty.", nameof(preallocatedBuffer));
        buffer = preallocatedBuffer;
    }

    internal override bool OnMainThread => true;

    internal int ChunkSize => buffer?.Length ?? 16 * 1024;

    /// <summary>Takes <paramref name="dataLength"/> bytes; false stops the transfer.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Told the body's length when the server gives it.</summary>
    protected virtual void ReceiveContentLength(long contentLength) { }

    /// <summary>Told once the whole body arrived.</summary>
    protected virtual void CompleteContent() { }

    protected virtual byte[]? GetData() => null;

    public override byte[]? Data => GetData();

    internal override void Begin(long? contentLength)
    {
        if (contentLength is { } n) ReceiveContentLength(n);
    }

    internal override bool Receive(byte[] chunk, int length)
    {
        if (buffer is null) return ReceiveData(chunk, length);
        Array.Copy(chunk, buffer, length);
        return ReceiveData(buffer, length);
    }

    internal override void End(bool success)
    {
        if (success) CompleteContent();
    }
}

/// <summary>
/// A handler written by its user whose hooks run one after another away from the engine's thread, so
/// that a large body can be checked and stored while it arrives without passing through the engine's
/// frames. <see cref="OnBody"/> reads the body as a blocking stream (by default it hands it to
/// <see cref="OnReceive"/> chunk by chunk). <see cref="OnEnd"/> runs before the request becomes
/// done; what it throws fails the request with its message.
/// </summary>
public abstract class DownloadHandlerSink : DownloadHandler
{
    const int ChunkSize = 64 * 1024;

    /// <summary>Told the body's length when the server gives it, before the body is read.</summary>
    protected abstract void OnBegin(long? contentLength);

    /// <summary>Takes one chunk (only valid during the call); false stops the transfer.</summary>
    protected abstract bool OnReceive(ReadOnlySpan<byte> chunk);

    /// <summary>
    /// Reads the whole body; false stops the transfer. Reads block until data arrives; a failed or
    /// aborted transfer throws from them and fails the request, even if the handler catches it.
    /// </summary>
    protected virtual bool OnBody(Stream body)
    {
        byte[] chunk = new byte[ChunkSize];
        int n;
        while ((n = body.Read(chunk, 0, chunk.Length)) > 0)
            if (!OnReceive(chunk.AsSpan(0, n))) return false;
        return true;
    }

    /// <summary>Ends the body: <paramref name="success"/> says whether the transfer as a whole succeeded.</summary>
    protected abstract void OnEnd(bool success);

    internal override bool ReadsBody => true;

    internal override void Begin(long? contentLength) => OnBegin(contentLength);

    internal override bool Receive(byte[] chunk, int length) => OnReceive(chunk.AsSpan(0, length));

    internal override bool Read(Stream body) => OnBody(body);

    internal override void End(bool success) => OnEnd(success);
}
