namespace Kiln;

/// <summary>
/// The older, simpler request object: made with its URL (and a body or form for a POST), it starts
/// at once, keeps the answer in memory and is yielded by routines until done. No time-out of its own.
/// </summary>
public sealed class SimpleWebRequest : IYieldInstruction, IDisposable
{
    readonly WebRequest request;

    /// <summary>Starts a GET; with <paramref name="refusal"/> it is refused instead (see <see cref="WebRequest.Refuse"/>).</summary>
    public SimpleWebRequest(string url, string? refusal = null) : this(WebRequest.Get(url), null, refusal) { }

    /// <summary>Starts a POST of raw bytes with the given headers; with <paramref name="refusal"/> it is refused instead.</summary>
    public SimpleWebRequest(string url, byte[] postData, IReadOnlyDictionary<string, string>? headers = null, string? refusal = null)
        : this(new WebRequest(url, "POST", new DownloadHandlerBuffer(), postData), headers, refusal) { }

    /// <summary>Starts a form POST; with <paramref name="refusal"/> it is refused instead.</summary>
    public SimpleWebRequest(string url, WebForm form, string? refusal = null) : this(WebRequest.Post(url, form), null, refusal) { }

    SimpleWebRequest(WebRequest request, IReadOnlyDictionary<string, string>? headers, string? refusal)
    {
        this.request = request;
        if (headers is not null)
            foreach ((string name, string value) in headers) request.SetRequestHeader(name, value);
        if (refusal is not null) request.Refuse(refusal);
        request.SendWebRequest();
    }

    public string Url => request.Url;

    public bool IsDone => request.IsDone;

    /// <summary>Null on success; the error text otherwise.</summary>
    public string? Error => request.IsDone ? request.Error : null;

    /// <summary>The answer's bytes (empty until done).</summary>
    public byte[] Bytes => (request.IsDone ? request.DownloadHandler?.Data : null) ?? [];

    /// <summary>The answer as UTF-8 text ("" until done).</summary>
    public string Text => request.IsDone ? request.DownloadHandler?.Text ?? "" : "";

    public float Progress => request.DownloadProgress;

    public long ResponseCode => request.ResponseCode;

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        request.GetResponseHeaders() ?? new Dictionary<string, string>();

    /// <summary>The answer decoded as an image (a new texture each call), or null when it is no image.</summary>
    public Texture2D? Texture => request.IsDone ? DownloadHandlerTexture.DecodeImage(Bytes) : null;

    /// <summary>Replaces the pixels of <paramref name="texture"/> with the answer's image; false (logged) when it is no image.</summary>
    public bool LoadImageIntoTexture(Texture2D texture) => request.IsDone && Bytes.Length > 0 && texture.LoadImage(Bytes);

    bool IYieldInstruction.KeepWaiting => !request.IsDone;

    public void Dispose() => request.Dispose();
}
