using System.Collections;
using Kiln;

namespace Kel;

/// <summary>
/// The scripts' HTTP service on the engine's web request: GET, text and form POSTs, file and texture
/// downloads, run as routines and polled once per frame. A download asked for again while the same
/// download is pending joins it and gets its result with its own parameter.
/// </summary>
public class KelHttpService : TTRoutineHost
{
    /// <summary>Receives a finished request.</summary>
    public delegate void WebRequestCallback(WebRequest request);

    /// <summary>Receives a finished tracked request and the caller's parameter; the request is null when the call was refused.</summary>
    public delegate void WebRequestParamCallback(WebRequest? request, object? param);

    /// <summary>Receives a running request every frame.</summary>
    public delegate void ProgressCallback(WebRequest request);

    /// <summary>Receives a downloaded texture (null on an HTTP or network error) and the caller's parameter.</summary>
    public delegate void TextureCallback(Texture? texture, object? param);

    static KelHttpService? sInstance;
    // The engine the instance's object lives in: an instance of a discarded engine is never updated again.
    static Engine? sEngine;

    /// <summary>Pending tracked requests by URL (the oldest one when several distinct requests share a URL).</summary>
    public Dictionary<string, URLRequest> HandlerList => pending.ByUrl;

    readonly PendingRequests<URLRequest> pending = new(static r => r.url);

    static readonly WebRequestParamCallback NoCallback = static (_, _) => { };
    static readonly ProgressCallback NoProgress = static _ => { };

    /// <summary>The current instance; made on first use on a new active object "HttpServiceObject" of the current scene.</summary>
    public static KelHttpService Instance
    {
        get
        {
            if (!sInstance || !ReferenceEquals(sEngine, Engine.Current))
            {
                sInstance = new SceneObject("HttpServiceObject").AddComponent<KelHttpService>();
                sEngine = Engine.Current;
            }
            return sInstance!;
        }
    }

    protected override void Awake()
    {
        sInstance = this;
        sEngine = Engine.Current;
    }

    /// <summary>GET, not tracked: the callback runs once the request is done, whatever its outcome; the request is released right after.</summary>
    public void Get(string url, WebRequestCallback? callback) => StartRoutine<bool>(GetRoutine(url, callback));

    /// <summary>POST of the UTF-8 bytes of <paramref name="postData"/> as they are, tracked; Content-Type "application/json" unless given.</summary>
    public void PostUwr(string url, string postData, WebRequestParamCallback? callback, object? param = null, string? contentType = null, int timeout = 0) =>
        StartRoutine<bool>(PostUwrRoutine(url, postData, callback, param, contentType, timeout));

    /// <summary>POST of form fields, tracked.</summary>
    public void PostWWWFrom(string url, WebForm form, WebRequestParamCallback? callback, object? param = null, int timeout = 0) =>
        StartRoutine<bool>(PostFormRoutine(url, form, callback, param, timeout));

    /// <summary>GET written to <paramref name="downloadFilePathAndName"/> (inside the data or temporary folder), tracked; progress goes to the first caller of a download that asked for it.</summary>
    public void DownloadFile(string url, string downloadFilePathAndName, WebRequestParamCallback? callback, ProgressCallback? progressCallback, object? param = null) =>
        StartRoutine<bool>(DownloadRoutine(url, downloadFilePathAndName, callback, progressCallback, param));

    /// <summary>GET of an image, not tracked: the callback gets a readable texture, or null on an HTTP or network error.</summary>
    public void GetTexture(string url, TextureCallback? callback, object? param = null) =>
        StartRoutine<bool>(TextureRoutine(url, callback, param));

    IEnumerator GetRoutine(string url, WebRequestCallback? callback)
    {
        yield return null;
        WebRequest request = ForScripts(WebRequest.Get(url));
        yield return request.SendWebRequest();
        try { callback?.Invoke(request); }
        catch (Exception e) { Log.Exception(e); }
        finally { request.Dispose(); }
    }

    IEnumerator PostUwrRoutine(string url, string postData, WebRequestParamCallback? callback, object? param, string? contentType, int timeout)
    {
        yield return null;
        WebRequest request = ForScripts(WebRequest.Post(url, postData ?? "", string.IsNullOrEmpty(contentType) ? "application/json" : contentType));
        request.CertificateHandler = new BypassCertificate();
        if (timeout != 0) request.Timeout = timeout;
        request.SendWebRequest();
        RequestHandler(url, request, callback, NoProgress, param);
    }

    IEnumerator PostFormRoutine(string url, WebForm form, WebRequestParamCallback? callback, object? param, int timeout)
    {
        yield return null;
        WebRequest request = ForScripts(WebRequest.Post(url, form));
        if (timeout != 0) request.Timeout = timeout;
        request.SendWebRequest();
        RequestHandler(url, request, callback, NoProgress, param);
    }

    IEnumerator DownloadRoutine(string url, string path, WebRequestParamCallback? callback, ProgressCallback? progressCallback, object? param)
    {
        yield return null;
        string? target = WritableFolders.Confine(path);
        if (target is null)
        {
            // A path made from server data could otherwise overwrite any file the process may write.
            Log.Error("DownloadFile refused a path outside the writable data folder: " + path);
            try { callback?.Invoke(null, param); }
            catch (Exception e) { Log.Exception(e); }
            yield break;
        }
        // Only the very same download joins a pending one: the same URL into the same file.
        URLRequest? same = pending.Find(r => r.url == url && r.DownloadPath == target && !r.uwrObject!.IsDone);
        if (same is not null)
        {
            Append(same, callback, progressCallback, param);
            yield break;
        }
        WebRequest request = ForScripts(WebRequest.GetFile(url, target));
        request.SendWebRequest();
        RequestHandler(url, request, callback, progressCallback, param);
    }

    IEnumerator TextureRoutine(string url, TextureCallback? callback, object? param)
    {
        yield return null;
        WebRequest request = ForScripts(WebRequest.GetTexture(url));
        yield return request.SendWebRequest();
        Texture? texture = request.Result == WebRequestResult.Success ? (request.DownloadHandler as DownloadHandlerTexture)?.Texture as Texture : null;
        try { callback?.Invoke(texture, param); }
        catch (Exception e) { Log.Exception(e); }
        finally { request.Dispose(); }
    }

    // A refused address still makes a request, which fails without being sent, so every caller hears
    // of it exactly as of any other failure.
    static WebRequest ForScripts(WebRequest request)
    {
        if (!WebAddress.ForScripts(request.Url)) request.Refuse(WebAddress.RefusedError);
        return request;
    }

    void RequestHandler(string url, WebRequest request, WebRequestParamCallback? callback, ProgressCallback? progressCallback, object? param)
    {
        var record = new URLRequest(url, request, (request.DownloadHandler as DownloadHandlerFile)?.FilePath);
        Append(record, callback, progressCallback, param);
        pending.Add(record);
    }

    static void Append(URLRequest record, WebRequestParamCallback? callback, ProgressCallback? progressCallback, object? param)
    {
        // A missing callback becomes one that does nothing, so callbacks and parameters stay paired.
        // A missing progress callback adds nothing: progress goes to the first caller that asked for it.
        record.callbacks += callback ?? NoCallback;
        record.progressCallbacks += progressCallback;
        record.callbackParams.Add(param);
    }

    protected override void Update()
    {
        if (pending.Count == 0) return;
        List<URLRequest>? finished = null;
        foreach (URLRequest record in pending.Snapshot())
        {
            WebRequest request = record.uwrObject!;
            if (!request.IsDone)
            {
                if (record.progressCallbacks is { } progress)
                {
                    try { ((ProgressCallback)progress.GetInvocationList()[0])(request); }
                    catch (Exception e) { Log.Exception(e); }
                }
                continue;
            }
            while (record.callbacks is { } chain)
            {
                var first = (WebRequestParamCallback)chain.GetInvocationList()[0];
                record.callbacks -= first;
                if (record.progressCallbacks is { } progress) record.progressCallbacks -= (ProgressCallback)progress.GetInvocationList()[0];
                object? param = record.callbackParams.Count > 0 ? record.callbackParams[0] : null;
                try { first(request, param); }
                catch (Exception e) { Log.Error(e); }
                if (record.callbackParams.Count > 0) record.callbackParams.RemoveAt(0);
            }
            (finished ??= []).Add(record);
        }
        if (finished is null) return;
        foreach (URLRequest record in finished) pending.Remove(record);
    }

    /// <summary>One tracked request and everyone waiting for its result.</summary>
    public class URLRequest
    {
        /// <summary>The URL (exact text).</summary>
        public string url;

        /// <summary>Completion callbacks in registration order.</summary>
        public WebRequestParamCallback? callbacks;

        /// <summary>Progress callbacks in registration order; only the first is called.</summary>
        public ProgressCallback? progressCallbacks;

        /// <summary>The tracked engine request.</summary>
        public WebRequest? uwrObject;

        /// <summary>One parameter per callback, first in first out.</summary>
        public List<object?> callbackParams = [];

        internal URLRequest(string url, WebRequest request, string? downloadPath)
        {
            this.url = url;
            uwrObject = request;
            DownloadPath = downloadPath;
        }

        /// <summary>The file a download writes; null for other requests.</summary>
        internal string? DownloadPath { get; }
    }
}
