using System.Collections;
using Kel;
using Kiln;

// The network watch, the metadata requests with their retries, the readers of packaged files and
// the question asked before downloading over carrier data.
public sealed partial class HttpDownMgr
{
    /// <summary>A failed metadata request waiting to be sent again.</summary>
    public sealed class RetryInfo
    {
        public string URL = "";
        /// <summary>Takes the body; false means the body was refused and the request counts as failed.</summary>
        public Func<byte[], bool>? action;
        /// <summary>Real seconds since start-up before which it is not sent again.</summary>
        public float notBefore;
    }

    /// <summary>The last network check found no connection.</summary>
    public bool NoNet;

    /// <summary>Failed metadata requests, oldest first.</summary>
    public readonly List<RetryInfo> retryList = [];

    /// <summary>0 before the comparison, 1 downloads allowed, 2 carrier-data question open, 3 the player agreed.</summary>
    public int askWifiDown;

    /// <summary>Seconds a request may go without receiving a byte before it fails.</summary>
    public float requestTimeout = 30f;

    /// <summary>The first wait before a failed request is sent again; it doubles with every further failure.</summary>
    public float retryFirstDelay = 1f;

    /// <summary>The longest wait between two tries.</summary>
    public float retryMaxDelay = 30f;

    float metadataDelay;

    readonly WaitForSeconds wfs = new(1f);

    static float Now => Time.RealtimeSinceStartup;

    /// <summary>One pass of the network watch: the engine's reachability to the window.</summary>
    public void CheckInternetConnection()
    {
        bool wasOff = NoNet;
        if (Platform.InternetReachability == NetworkReachability.NotReachable)
        {
            HelpersBridge.RedLog(" Internet NO Con !");
            NoNet = true;
            upWindow?.SetNet(false);
            return;
        }
        NoNet = false;
        upWindow?.SetNet(true);
        // The no-network dialog took the place of the carrier-data question; ask it again.
        if (wasOff && askWifiDown == 2) askWifiDown = 1;
    }

    IEnumerator NetCheck()
    {
        while (true)
        {
            CheckInternetConnection();
            yield return wfs;
        }
    }

    /// <summary>GETs a metadata file; a failure, a stall or a refused body is logged and queued for a later try.</summary>
    public void LoadBytes(string url, Func<byte[], bool> action) => StartRoutine(LoadBytesRoutine(url, action));

    IEnumerator LoadBytesRoutine(string url, Func<byte[], bool> action)
    {
        using WebRequest request = WebRequest.Get(url);
        request.SendWebRequest();
        bool stalled = false;
        yield return WatchStall(request, () => stalled = true);
        string? error = stalled ? "Request timeout" : request.Result == WebRequestResult.Success ? null : request.Error ?? "Unknown Error";
        if (error is null)
        {
            byte[] body = request.DownloadHandler?.Data ?? [];
            if (HelpersBridge.debugModel && url.Contains(HelpersBridge.testVersion)) HelpersBridge.RedLog(System.Text.Encoding.UTF8.GetString(body));
            if (action(body))
            {
                metadataDelay = 0;
                yield break;
            }
            error = "Refused answer";
        }
        Log.Error(error + " Error: " + url);
        metadataDelay = metadataDelay == 0 ? retryFirstDelay : Math.Min(metadataDelay * 2, retryMaxDelay);
        retryList.Add(new RetryInfo { URL = url, action = action, notBefore = Now + metadataDelay });
        SetDes(17);
        if (error == "Unknown Error")
        {
            Log.Error("网络权限申请");
            Platform.RequestInternetPermission();
        }
    }

    // Waits for the request; one that receives nothing for the time-out is aborted as stalled.
    IEnumerator WatchStall(WebRequest request, Action stalled)
    {
        long seen = -1;
        float since = Now;
        bool aborted = false;
        while (!request.IsDone)
        {
            long bytes = request.DownloadedBytes;
            if (bytes != seen)
            {
                seen = bytes;
                since = Now;
            }
            else if (!aborted && Now - since > requestTimeout)
            {
                aborted = true;
                stalled();
                request.Abort();
            }
            yield return null;
        }
    }

    /// <summary>Sends the oldest failed metadata request again once its wait is over, unless the network is down.</summary>
    public void Retry()
    {
        if (retryList.Count == 0 || NoNet || retryList[0].notBefore > Now) return;
        RetryInfo info = retryList[0];
        retryList.RemoveAt(0);
        LoadBytes(info.URL, info.action!);
    }

    /// <summary>
    /// The prefix of packaged-file addresses: none where the streaming folder is already an address
    /// (inside a phone's package), "file://" where it is a plain folder, as on the desktop.
    /// </summary>
    public static string GetFileURL() => Application.StreamingAssetsPath.Contains("://", StringComparison.Ordinal) ? "" : "file://";

    /// <summary>Reads a packaged file of the platform folder; an error is logged and the handler is not called.</summary>
    public void LoadStreamingBytes(string path, Action<byte[]> action) => StartRoutine(LoadStreamingRoutine(path, action));

    IEnumerator LoadStreamingRoutine(string path, Action<byte[]> action)
    {
        string url = GetFileURL() + HelpersBridge.PathConcatenate(Application.StreamingAssetsPath, HelpersBridge.GetOSName(), path);
        using WebRequest request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error(request.Error + " Error: " + url);
            // Without this file the start cannot go on; a silent wait would look like a hang.
            Fatal("A packaged file is missing: " + path);
            yield break;
        }
        action(request.DownloadHandler?.Data ?? []);
    }

    /// <summary>Copies a packaged file (path under the streaming folder) to the update folder.</summary>
    public void CopyFileBytes(string path, string destination, Action action) => StartRoutine(CopyRoutine(path, destination, action));

    IEnumerator CopyRoutine(string path, string destination, Action action)
    {
        string url = GetFileURL() + HelpersBridge.PathConcatenate(Application.StreamingAssetsPath, path);
        string target = HelpersBridge.PathConcatenate(UpdateFolder, destination);
        // Through a temporary file renamed into place, so a cut copy never looks whole.
        using var request = WebRequest.GetFile(url, target);
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            HelpersBridge.RedLog(request.Error + " Error0: " + url);
            Fatal("A packaged script could not be copied: " + path);
            yield break;
        }
        action();
    }

    /// <summary>Asks once per update before downloading over carrier data.</summary>
    public void CheckWifi()
    {
        if (askWifiDown != 1 || Platform.InternetReachability != NetworkReachability.ReachableViaCarrierDataNetwork) return;
        askWifiDown = 2;
        long sum = RemainingBytes();
        int kilobytes = (int)Math.Min(int.MaxValue, sum / 1024);
        if (kilobytes == 0) kilobytes = 1;
        upWindow?.ShowWifiDownTips(kilobytes, WifiDown);
    }

    /// <summary>The player agreed to download over carrier data.</summary>
    public void WifiDown() => askWifiDown = 3;

    // What is left includes the big files waiting for their lane and the files in flight, so the
    // question does not understate the download when it comes in the middle of one.
    long RemainingBytes()
    {
        long sum = 0;
        foreach (UpdateEntry e in upList) sum += SizeOf(e);
        foreach (UpdateEntry e in bigDownList) sum += SizeOf(e);
        foreach (DownAgent lane in downAgents)
            if (!lane.idle && lane.entry is { } e) sum += SizeOf(e);
        return sum;
    }

    long SizeOf(UpdateEntry e) => e.Script ? luaSize : severDic.TryGetValue(e.Name, out AssetFileInfo? info) ? info.zipLength : 0;
}
