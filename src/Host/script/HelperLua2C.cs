using System.Collections;
using System.Globalization;
using System.Text;
using System.Xml;
using DeviceSide;
using Kel;
using Kiln;
using Widgets;

/// <summary>
/// Instance operations for the scripts that need a component: the notice board download, reads of
/// packaged streaming files, play-time reports, a debug log file and the refused-click callback.
/// It lives on the script loader's object.
/// </summary>
public sealed partial class HelperLua2C : Behaviour
{
    /// <summary>The pending notice-board callback; a newer request replaces it.</summary>
    public Action<NoticeMainTabTable?>? luaHttpAction;

    /// <summary>Real seconds since start-up when the application last gained focus; 0 at start.</summary>
    public float StatisticsTime;

    /// <summary>The scripts' refused-click callback.</summary>
    public Action? msgAction;

    // Numbers the notice runs, so that an answer to a request that a newer one replaced is dropped
    // instead of reaching the newer caller with the wrong board.
    int noticeRequest;

    // The hook always asks the script loader for its helper, so a helper elsewhere, or one that is
    // gone, never answers the toolkit's refused clicks.
    protected override void Awake() => ToolkitHooks.Current.RefusedClick = RefusedClick;

    static void RefusedClick()
    {
        LoadScripts? loader = LoadScripts.Instance;
        if (!loader) return;
        HelperLua2C? helper = loader!.helperLua2C;
        if (helper) helper!.C2LuaMsgCB();
    }

    // ---- notice board ----------------------------------------------------------------------

    /// <summary>
    /// Downloads the notice board from <paramref name="url"/> and hands it to <paramref name="done"/>:
    /// null on an error or an empty answer. Only the latest request's answer is delivered.
    /// </summary>
    public void LuaHttptString(string url, Action<NoticeMainTabTable?> done)
    {
        Log.Info(" LuaHttptString : " + WithoutQuery(url));
        luaHttpAction = done;
        StartRoutine(DownloadNotice(url ?? "", ++noticeRequest));
    }

    /// <summary>Decodes the notice server's JSON array of tabs.</summary>
    public NoticeMainTabTable? JsonNotice(string text)
    {
        string wrapped = "{\"allsList\":" + text + "}";
        Log.Info(wrapped);
        NoticeMainTabTable? table = JCode.Decode<NoticeMainTabTable>(wrapped);
        Log.Info("notice tabs: " + (table?.allsList?.Length ?? 0));
        return table;
    }

    IEnumerator DownloadNotice(string url, int request)
    {
        using WebRequest web = WebRequest.Get(url);
        // The board's address comes from server data: a web address only, never a local file.
        if (!WebAddress.ForScripts(url)) web.Refuse(WebAddress.RefusedError);
        yield return web.SendWebRequest();
        string body = "";
        if (web.Result != WebRequestResult.Success)
            Log.Error(WithoutQuery(url) + " LuaGetHttp Error : " + web.Error);
        else
        {
            body = web.DownloadHandler?.Text ?? "";
            Log.Info(body);
        }
        if (request != noticeRequest || luaHttpAction is not { } done) yield break;
        luaHttpAction = null;
        NoticeMainTabTable? table = null;
        if (body.Length > 0)
        {
            // A body that is not a board is reported as no board: left to throw, it would keep the
            // callback pending for ever and the scripts would wait on a board that never comes.
            try { table = JsonNotice(body); }
            catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
            {
                Log.Error(WithoutQuery(url) + " LuaGetHttp Error : " + e.Message);
            }
        }
        CallScript(() => done(table));
    }

    // ---- files and platform ----------------------------------------------------------------

    /// <summary>
    /// Reads a packaged streaming file of this platform across frames and hands its bytes to
    /// <paramref name="action"/>; on an error the action is not called. The path must be a plain
    /// relative name: anything that would leave the streaming folder is refused.
    /// </summary>
    public void LoadStreamingBytes(string path, Action<byte[]> action)
    {
        string relative = (path ?? "").Replace('\\', '/');
        if (!ConfinedPath.IsPlainRelativeName(relative))
        {
            Log.Error("LoadStreamingBytes: refused the path '" + path + "'");
            return;
        }
        StartRoutine(ReadStreaming(StreamingUrl(relative), action));
    }

    IEnumerator ReadStreaming(string url, Action<byte[]> action)
    {
        using WebRequest web = WebRequest.Get(url);
        yield return web.SendWebRequest();
        if (web.Result != WebRequestResult.Success)
        {
            Log.Error(web.Error + " Error: " + url);
            yield break;
        }
        byte[] bytes = web.DownloadHandler?.Data ?? [];
        CallScript(() => action(bytes));
    }

    /// <summary>The URL of a packaged streaming file of this platform.</summary>
    internal static string StreamingUrl(string relative)
    {
        string url = FileUrlPrefix + HelpersBridge.PathConcatenate(Application.StreamingAssetsPath, HelpersBridge.GetOSName(), relative);
        // On a phone the streaming folder is itself a URL and needs no prefix; the desktop reports
        // itself as Android but keeps its packaged files in a plain folder, which a web request
        // reaches only as a file:// URL.
        return url.Contains("://", StringComparison.Ordinal) ? url : "file://" + url;
    }

    /// <summary>The platform folder name: "IOS" on iOS, "Android" everywhere else.</summary>
    public string GetOSName() => HelpersBridge.GetOSName();

    /// <summary>The prefix of a streaming file's URL: empty on Android, "file://" elsewhere.</summary>
    public string GetFileURL() => FileUrlPrefix;

    static string FileUrlPrefix => Application.Platform == RuntimePlatform.Android ? "" : "file://";

    /// <summary>The engine's writable data folder.</summary>
    public string GetPersistentPath() => Application.PersistentDataPath;

    /// <summary>On Android only: appends the seconds since start-up and the message as a line to "Debug.dat" in the writable data folder.</summary>
    public void LogToText(string msg)
    {
        if (Application.Platform != RuntimePlatform.Android) return;
        string line = Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture) + msg + "\n";
        string folder = Application.PersistentDataPath;
        Directory.CreateDirectory(folder);
        File.AppendAllText(folder + "/Debug.dat", line, new UTF8Encoding(false));
    }

    /// <summary>Whether the host runs in debug mode.</summary>
    public bool IsDebugModel() => HelpersBridge.debugModel;

    // ---- refused click ---------------------------------------------------------------------

    /// <summary>Sets the callback run when a button's cooldown refuses a click.</summary>
    public void SetCallBack(Action? action) => msgAction = action;

    /// <summary>Runs the scripts' refused-click callback, when one is set; the toolkit's button cooldown calls it.</summary>
    public void C2LuaMsgCB()
    {
        if (msgAction is { } action) CallScript(action);
    }

    /// <summary>Sends the toolkit's click notification to the object as if it had been clicked.</summary>
    public void SimulationClick(SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        EventSystem.Send<IClickHandler>(obj, static h => h.OnClick());
    }

    // ---- asset counts ----------------------------------------------------------------------

    /// <summary>Nothing to clear: bundles are released by the resource component's timed release.</summary>
    public void ClearAbAtLeaveBattle() { }

    /// <summary>Always 0.</summary>
    public int GetcurABCount() => 0;

    /// <summary>On the channel "Developing": how many assets the resource component tracks by path; 0 on every other channel.</summary>
    public int GetcurAssetCount() =>
        HelpersBridge.Chanel == PackageConfig.Chanel.Dev ? GameEntry.Resource?.mLoadAssetsPathDic.Count ?? 0 : 0;

    // ---- development time ------------------------------------------------------------------

    /// <summary>
    /// Development time: the "android:value" of the first "meta-data" under "manifest"/"application" of
    /// the project's Android manifest whose "android:name" is <paramref name="key"/>; empty when none.
    /// Throws when the manifest does not exist.
    /// </summary>
    public string GetManifestValue(string key) => ReadManifestValue(ManifestPath, key);

    internal const string ManifestPath = "Assets/Plugins/Android/AndroidManifest.xml";

    internal static string ReadManifestValue(string file, string key)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var document = new XmlDocument { XmlResolver = null };
        using (XmlReader reader = XmlReader.Create(file, settings)) document.Load(reader);
        if (document.SelectSingleNode("manifest/application") is not XmlElement application) return "";
        foreach (XmlNode node in application.ChildNodes)
        {
            if (node is XmlElement { Name: "meta-data" } meta && meta.GetAttribute("android:name") == key
                && meta.GetAttributeNode("android:value") is { } value)
                return value.Value;
        }
        return "";
    }

    /// <summary>Drops the pending notice callback and the refused-click callback.</summary>
    public void Dispose()
    {
        luaHttpAction = null;
        msgAction = null;
    }

    // ---- play-time reports -----------------------------------------------------------------

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) StatisticsTime = Time.RealtimeSinceStartup;
        else ReyunTracking.Current.SetAppDuration(Time.RealtimeSinceStartup - StatisticsTime);
    }

    protected override void OnApplicationQuit() => ReyunTracking.Current.SetAppDuration(Time.RealtimeSinceStartup - StatisticsTime);

    // A script error inside a callback is the script's: it is logged and the host goes on.
    static void CallScript(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // Query strings can carry tokens, and error lines are copied into the log file.
    static string WithoutQuery(string? url)
    {
        url ??= "";
        int query = url.IndexOf('?');
        return query < 0 ? url : url[..query];
    }
}
