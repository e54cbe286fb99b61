using System.Collections;
using Kiln;

/// <summary>
/// The older HTTP service on the engine's simple request object, with a client-side time-out. A GET
/// asked for again while the same GET is pending joins it instead of being sent again.
/// </summary>
public class HttpService : TTRoutineHost
{
    /// <summary>Receives a finished request (or null and the URL after a time-out) and the caller's parameter.</summary>
    public delegate void RequestCallback(SimpleWebRequest? request, object? param);

    /// <summary>Receives a running request every frame.</summary>
    public delegate void RequestProgressCallback(SimpleWebRequest request);

    static HttpService? sInstance;
    // The engine the instance's object lives in: an instance of a discarded engine is never updated again.
    static Engine? sEngine;

    /// <summary>Pending requests by URL (the oldest one when several distinct requests share a URL).</summary>
    public Dictionary<string, URLRequest> DownloadList => pending.ByUrl;

    readonly PendingRequests<URLRequest> pending = new(static r => r.Url);

    static readonly RequestCallback NoCallback = static (_, _) => { };
    static readonly RequestProgressCallback NoProgress = static _ => { };

    /// <summary>The current instance; made on first use on a new active object "HttpServiceObject" kept across scene loads.</summary>
    public static HttpService Instance
    {
        get
        {
            if (!sInstance || !ReferenceEquals(sEngine, Engine.Current))
            {
                var owner = new SceneObject("HttpServiceObject");
                EngineObject.DontDestroyOnLoad(owner);
                sInstance = owner.AddComponent<HttpService>();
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

    /// <summary>GET without a parameter (the callback gets null).</summary>
    /// <remarks>
    /// Declared first on purpose: the scripts' binding tries the overloads in declaration order, and a
    /// script's <c>Load(url, callback, 5)</c> means this time-out, not a parameter 5 with the default one.
    /// </remarks>
    public void Load(string url, RequestCallback? callback, int timeout = 0) =>
        Start(url, callback, null, null, timeout, null, null);

    /// <summary>GET.</summary>
    public void Load(string url, RequestCallback? callback, object? param, int timeout = 0) =>
        Start(url, callback, null, param, timeout, null, null);

    /// <summary>POST of raw bytes with Content-Type "application/json".</summary>
    public void Load(string url, RequestCallback? callback, byte[] postData, object? param, int timeout = 0)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("[Http Service] URL is NULL");
            return;
        }
        Start(url, callback, null, param, timeout, postData ?? [], null);
    }

    /// <summary>Form POST.</summary>
    public void Load(string url, RequestCallback? callback, WebForm form, object? param, int timeout = 0) =>
        Start(url, callback, null, param, timeout, null, form);

    /// <summary>GET with a progress callback called every frame while it runs.</summary>
    public void Load(string url, RequestCallback? callback, RequestProgressCallback? progressCallback, object? param, int timeout = 0) =>
        Start(url, callback, progressCallback, param, timeout, null, null);

    void Start(string url, RequestCallback? callback, RequestProgressCallback? progress, object? param, int timeout, byte[]? postData, WebForm? form)
    {
        if (string.IsNullOrEmpty(url)) return;
        StartRoutine<bool>(loadFromRemote(url, callback ?? NoCallback, progress ?? NoProgress, param, timeout, postData, form));
    }

    IEnumerator loadFromRemote(string url, RequestCallback callback, RequestProgressCallback progress, object? param, int timeout, byte[]? postData, WebForm? form)
    {
        yield return null;
        bool isGet = postData is null && form is null;
        // A POST is never folded into another: its body would not be sent, yet its caller would hear of success.
        URLRequest? same = isGet ? pending.Find(r => r.Url == url && r.IsGet) : null;
        if (same is not null)
        {
            Append(same, callback, progress, param);
            yield break;
        }
        // A refused address fails without being sent, and its callers hear of it as of any other failure.
        string? refusal = Kel.WebAddress.ForScripts(url) ? null : Kel.WebAddress.RefusedError;
        SimpleWebRequest request = postData is not null
            ? new SimpleWebRequest(url, postData, new Dictionary<string, string> { ["Content-Type"] = "application/json" }, refusal)
            : form is not null ? new SimpleWebRequest(url, form, refusal) : new SimpleWebRequest(url, refusal);
        var record = new URLRequest(url, request, form, timeout, Time.RealtimeSinceStartup, isGet);
        Append(record, callback, progress, param);
        pending.Add(record);
    }

    static void Append(URLRequest record, RequestCallback callback, RequestProgressCallback progress, object? param)
    {
        record.callbacks += callback;
        record.progressCallbacks += progress;
        record.callbackParmas.Add(param);
    }

    protected override void Update()
    {
        if (pending.Count == 0) return;
        List<URLRequest>? finished = null;
        foreach (URLRequest record in pending.Snapshot())
        {
            SimpleWebRequest request = record.wwwObject!;
            if (request.IsDone)
            {
                Deliver(record, request, request.Error is { Length: > 0 } error ? () => Log.Info(Name + " : " + error + " , " + record.Url) : null, null);
                (finished ??= []).Add(record);
                continue;
            }
            if (record.progressCallbacks is not { } progress) continue;
            try
            {
                if (Time.RealtimeSinceStartup - record.startTime > record.Timeout)
                {
                    Log.Warning("[Http Service]" + record.Url + ", TIMEOUT:" + record.Timeout);
                    Deliver(record, null, null, record.Url);
                    (finished ??= []).Add(record);
                }
                else
                {
                    ((RequestProgressCallback)progress.GetInvocationList()[0])(request);
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
        if (finished is null) return;
        foreach (URLRequest record in finished) pending.Remove(record);
    }

    /// <summary>Calls every callback in order with its own parameter (or <paramref name="paramOverride"/>).</summary>
    static void Deliver(URLRequest record, SimpleWebRequest? request, Action? beforeEach, object? paramOverride)
    {
        while (record.callbacks is { } chain)
        {
            beforeEach?.Invoke();
            var first = (RequestCallback)chain.GetInvocationList()[0];
            record.callbacks -= first;
            if (record.progressCallbacks is { } progress) record.progressCallbacks -= (RequestProgressCallback)progress.GetInvocationList()[0];
            object? param = paramOverride ?? (record.callbackParmas.Count > 0 ? record.callbackParmas[0] : null);
            try { first(request, param); }
            catch (Exception e)
            {
                if (request is null) Log.Exception(e);
                else Log.Error(e);
            }
            if (record.callbackParmas.Count > 0) record.callbackParmas.RemoveAt(0);
        }
    }

    /// <summary>One pending request and everyone waiting for its result.</summary>
    public class URLRequest
    {
        /// <summary>The URL (exact text).</summary>
        public string Url;

        /// <summary>Completion callbacks in registration order.</summary>
        public RequestCallback? callbacks;

        /// <summary>Progress callbacks in registration order; only the first is called.</summary>
        public RequestProgressCallback? progressCallbacks;

        /// <summary>The engine request.</summary>
        public SimpleWebRequest? wwwObject;

        /// <summary>The form of a form POST, or null.</summary>
        public WebForm? form;

        /// <summary>One parameter per callback, first in first out.</summary>
        public List<object?> callbackParmas = [];

        /// <summary>Real seconds since start-up when the request was made.</summary>
        public float startTime;

        /// <summary>Client-side time-out in seconds.</summary>
        public int Timeout;

        internal URLRequest(string url, SimpleWebRequest request, WebForm? form, int timeout, float startTime, bool isGet)
        {
            Url = url;
            wwwObject = request;
            this.form = form;
            Timeout = timeout <= 0 ? 30 : timeout;
            this.startTime = startTime;
            IsGet = isGet;
        }

        internal bool IsGet { get; }
    }
}
