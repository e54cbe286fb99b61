namespace Kiln;

/// <summary>
/// One HTTP (or file://) request of the engine. Built and sent on the engine's thread; the transfer
/// runs on worker threads and the request becomes done on the engine's thread, at the start of a
/// frame, so a routine can yield the operation that <see cref="SendWebRequest"/> returns.
/// </summary>
public sealed class WebRequest : IDisposable
{
    readonly List<KeyValuePair<string, string>> headers = [];
    Dictionary<string, string>? responseHeaders;
    internal CancellationTokenSource? Cancel;
    long downloadedBytes;
    long contentLength = -1;
    bool disposed;

    public WebRequest(string url, string method, DownloadHandler? downloadHandler = null, byte[]? body = null, string? contentType = null)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
        DownloadHandler = downloadHandler;
        Body = body;
        if (contentType is not null) SetRequestHeader("Content-Type", contentType);
    }

    /// <summary>A GET whose answer is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    /// <summary>A POST of <paramref name="body"/> as UTF-8 bytes, as it is (no form encoding).</summary>
    public static WebRequest Post(string url, string body, string contentType) =>
        new(url, "POST", new DownloadHandlerBuffer(), System.Text.Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>A POST of raw bytes.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType) => new(url, "POST", new DownloadHandlerBuffer(), body, contentType);

    /// <summary>A POST of form fields.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, "POST", new DownloadHandlerBuffer(), form.Data, form.ContentType);

    /// <summary>A GET whose answer is written to <paramref name="path"/>.</summary>
    public static WebRequest GetFile(string url, string path) => new(url, "GET", new DownloadHandlerFile(path));

    /// <summary>A GET of an image, decoded by <see cref="DownloadHandlerTexture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", new DownloadHandlerTexture());

    public string Url { get; }

    public string Method { get; }

    /// <summary>The body sent with the request, or null.</summary>
    public byte[]? Body { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>An extra certificate check; the standard validation runs whatever this is.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    /// <summary>Seconds the whole request may take; 0 means no limit of its own.</summary>
    public int Timeout { get; set; }

    /// <summary>True once the request ended, successfully or not.</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The reason the request failed ("HTTP/1.1 404 Not Found", "Request timeout", ...), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 before an answer or for file:// URLs that failed.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>0 to 1 when the body's length is known; 0 until done otherwise.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref contentLength);
            return total > 0 ? Math.Clamp((float)DownloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>0 while the body is being sent, 1 once the answer began.</summary>
    public float UploadProgress => IsDone || Interlocked.Read(ref contentLength) != -1 || DownloadedBytes > 0 ? 1f : 0f;

    /// <summary>Sets a header of the request; names and values may not break lines.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0 || name.Contains(':'))
            throw new ArgumentException($"The header '{name}' is not a valid header.");
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        headers.Find(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    internal IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => headers;

    /// <summary>A header of the answer (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name) => responseHeaders?.GetValueOrDefault(name);

    /// <summary>The headers of the answer, or null before it.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => responseHeaders;

    /// <summary>Starts the request on the current engine.</summary>
    public WebRequestOperation SendWebRequest() => Engine.Current.Web.Send(this);

    /// <summary>Stops a running request; it ends with the error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        Aborted = true;
        try { Cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    internal bool Aborted { get => aborted; private set => aborted = value; }
    volatile bool aborted;

    internal bool Sent { get; set; }

    /// <summary>
    /// Marks the request, before it is sent, as one the caller will not let through: it then goes to no
    /// server and no file and ends as a connection error with <paramref name="error"/>.
    /// </summary>
    public void Refuse(string error)
    {
        if (Sent) throw new InvalidOperationException("A request is refused before it is sent.");
        Refusal = error;
    }

    internal string? Refusal { get; private set; }

    internal void ReportLength(long? length) => Interlocked.Exchange(ref contentLength, length ?? 0);

    internal void ReportReceived(int length) => Interlocked.Add(ref downloadedBytes, length);

    internal void Complete(WebRequestResult result, string? error, long code, Dictionary<string, string>? headers)
    {
        Result = result;
        Error = error;
        ResponseCode = code;
        responseHeaders = headers;
        IsDone = true;
        if (DownloadHandler is not null) DownloadHandler.IsDone = true;
    }

    /// <summary>Stops the request if it runs and closes its handler.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
        DownloadHandler?.Dispose();
    }
}

/// <summary>The operation of a sent web request; done when the request is.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    internal void Report(float progress) => SetProgress(progress);

    internal void Done() => Finish();
}
