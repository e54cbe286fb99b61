using System.Collections;
using System.Globalization;
using System.Text;
using Kel;
using Kiln;

/// <summary>
/// The downloader of the first scene: brings the writable update folder up to the content the
/// update server offers (channel record, version file, version and script lists, the changed files
/// through three download lanes), then sets the hot-update flag and loads the game scene. It drives
/// the progress window on its child "UpdateWindow" with status codes.
/// </summary>
public sealed partial class HttpDownMgr : Behaviour
{
    /// <summary>The update folder's name under the writable data folder.</summary>
    public static string upFolder = "Update";

    /// <summary>The device and SDK side the downloader talks to; tests put their own.</summary>
    public static IUpdatePlatform Platform { get; set; } = new DesktopUpdatePlatform();

    /// <summary>The progress window of the child "UpdateWindow".</summary>
    public UpdateWindow? upWindow;

    public string versionName = "Version.json";
    public string resVerName = "list.dat";
    public string testFolder = "KelTestVer.Json";

    /// <summary>The channel name; "Developing" until the record is read.</summary>
    public string chanelFolder = PackageConfig.Chanel.Dev;
    /// <summary>The channel folder whose update files this installation uses.</summary>
    public string HotUpdateChannel = "";
    public string localGameVer = "";
    public int localResVer;
    public int localCodeVer;
    /// <summary>The new content version text: the next channel record.</summary>
    public string serverChanelStr = "";
    /// <summary>Where the update files of the server's version are.</summary>
    public string curChanelUpUrl = "";

    public string chanelPath = "";
    public string localResPerPath = "";
    public string updatedFilePath = "";

    /// <summary>Seed copies still running.</summary>
    public int needCopyCount;

    /// <summary>Set when the hand-over starts; the per-frame work stops.</summary>
    public bool done;

    /// <summary>When true the analytics calls are skipped.</summary>
    public bool EDITOR;

    /// <summary>Seconds since start-up when the application last gained focus.</summary>
    public float StatisticsTime;

    /// <summary>The version file of the server, once it arrived and was accepted.</summary>
    public VersionInfo? serverInfo;

    /// <summary>Set when the start cannot go on (a broken package); nothing more is tried.</summary>
    public bool fatal;

    byte[]? seedListBytes;
    bool seededRecordOnce;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The update folder.</summary>
    public static string UpdateFolder => HelpersBridge.ReadWritePath;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!Platform.HasInternetPermission) Log.Error("网络权限");
        Log.Error("HTTP Awake");
        CreateLanes();
        upWindow = Transform.Find("UpdateWindow")?.SceneObject.GetComponent<UpdateWindow>();
        if (Directory.Exists(Path.Combine(Application.PersistentDataPath, testFolder))) HelpersBridge.debugModel = true;
        WipeOldContent();
        if (Platform.GetCpsid() == 10000) Platform.ReyunSetClose(true);
        Platform.ReyunInit(CommonParam.TrackingIoAppKey, "_default_");
    }

    // A new application version starts from its own package: what an older one downloaded is dropped.
    void WipeOldContent()
    {
        string version = Application.Version;
        string stored = Settings.GetString(version);
        HelpersBridge.RedLog("Application.version : " + version + " - " + stored);
        if (stored.Length != 0) return;
        if (Directory.Exists(UpdateFolder))
        {
            HelpersBridge.RedLog("+Delete Old Res+");
            Directory.Delete(UpdateFolder, recursive: true);
        }
        Settings.SetString(version, version);
        Settings.Save();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        SetDes(10);
        StartRoutine(NetCheck());
        HelpersBridge.HotUp = true;
        localResPerPath = HelpersBridge.PathConcatenate(UpdateFolder, resVerName);
        updatedFilePath = HelpersBridge.PathConcatenate(UpdateFolder, JournalName);
        chanelPath = HelpersBridge.PathConcatenate(UpdateFolder, HelpersBridge.ChanelRecord);
        if (HelpersBridge.debugModel) versionName = HelpersBridge.testVersion;
        DeleteLaneFiles();
        ReadRecord();
    }

    void ReadRecord()
    {
        if (File.Exists(chanelPath))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(chanelPath); }
            catch (IOException e) { bytes = []; Log.Error("The channel record could not be read: " + e.Message); }
            if (ChanelParse(bytes)) return;
            // A record broken in the update folder (a crash, a bad disk) would stop every later start:
            // take the package's again, once.
            Log.Error("The update folder's channel record is unusable; it is taken from the package again.");
            TryDelete(chanelPath);
        }
        if (seededRecordOnce)
        {
            Fatal("The package's channel record is unusable.");
            return;
        }
        seededRecordOnce = true;
        LoadStreamingBytes(HelpersBridge.ChanelRecord, bytes =>
        {
            try { HelpersBridge.WriteFileBytes(chanelPath, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fatal("The channel record could not be stored: " + e.Message); return; }
            if (!ChanelParse(bytes)) Fatal("The package's channel record is unusable.");
        });
    }

    /// <summary>Reads the channel record's bytes; false (logged) when they are not a usable record.</summary>
    public bool ChanelParse(byte[] bytes)
    {
        ChannelRecord record;
        try
        {
            byte[] plain = HelpersBridge.BytesDecrypt(bytes) ?? throw new InvalidDataException("empty");
            string text = Encoding.UTF8.GetString(plain);
            HelpersBridge.RedLog("chanel:" + text);
            record = ChannelRecord.Parse(text);
        }
        catch (Exception e) when (e is InvalidDataException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error("The channel record is unusable: " + e.Message);
            return false;
        }
        chanelFolder = record.Chanel;
        HelpersBridge.SetChanel(record.Chanel);
        Platform.SetOpenQuickSDK(record.Chanel);
        localGameVer = record.GameVersion;
        localResVer = record.ResVersion;
        localCodeVer = record.CodeVersion;
        HotUpdateChannel = record.HotUpdateChannel;
        if (!EDITOR && Platform.HasAnalytics) Platform.StartTAListener();
        SetDes(12);
        SeedScripts();
        return true;
    }

    void SeedScripts()
    {
        if (File.Exists(HelpersBridge.LuaVersionPath))
        {
            RequestVersion();
            return;
        }
        LoadStreamingBytes("Lua/" + HelpersBridge.luaFileName + ".dat", bytes =>
        {
            Dictionary<string, string> list;
            try { list = GetLuaFiles(bytes); }
            catch (Exception e) when (e is InvalidDataException or System.Security.Cryptography.CryptographicException)
            {
                Fatal("The package's script list is unusable: " + e.Message);
                return;
            }
            seedListBytes = bytes;
            needCopyCount = list.Count;
            if (needCopyCount == 0)
            {
                SeedDone();
                return;
            }
            int i = 0;
            foreach (string key in list.Keys)
            {
                upWindow?.SetCopyProgress(i++ / (float)list.Count);
                if (ConfinedPath.Resolve(UpdateFolder, key) is null)
                {
                    Fatal("The package's script list names a file outside the update folder.");
                    return;
                }
                CopyFileBytes(HelpersBridge.PathConcatenate(HelpersBridge.GetOSName(), key), key, () =>
                {
                    if (--needCopyCount == 0) SeedDone();
                });
            }
        });
    }

    void SeedDone()
    {
        try { HelpersBridge.WriteFileBytes(HelpersBridge.LuaVersionPath, seedListBytes!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fatal("The script list could not be stored: " + e.Message);
            return;
        }
        seedListBytes = null;
        RequestVersion();
    }

    /// <summary>The address of the version file for the hot-update channel.</summary>
    public string VersionUrl => HelpersBridge.PathConcatenate(HelpersBridge.GetCheckVersionUrl_HttpDownMgr(), HotUpdateChannel, versionName);

    void RequestVersion()
    {
        HelpersBridge.RedLog("verUrl:" + VersionUrl);
        upWindow?.SetCopyProgress(0);
        SetDes(18);
        LoadBytes(VersionUrl, OnVersionFile);
    }

    /// <summary>The update files' folder of a server version for the hot-update channel.</summary>
    public string UpdateUrlOf(VersionInfo info) => HelpersBridge.PathConcatenate(
        info.ResourceUpdateUrl, HotUpdateChannel,
        string.Format(Invariant, "{0}_{1}_{2}", info.LatestGameVersion.Replace(".", "_"), info.LatestInternalResourceVersion, info.LatestCodeVersion),
        HelpersBridge.GetOSName());

    // A version file that does not parse, or lacks what the decision needs, is a failed request:
    // taken as it is, its empty game version would send the player to reinstall.
    bool OnVersionFile(byte[] bytes)
    {
        VersionInfo info;
        try { info = VersionInfo.FromBytes(bytes); }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return false;
        }
        if (info.LatestGameVersion.Length == 0 || info.ResourceUpdateUrl.Length == 0)
        {
            Log.Error("Version.json names no game version or no update address.");
            return false;
        }
        if (!IsAllowedAddress(info.ResourceUpdateUrl))
        {
            Log.Error("Version.json's update address must be https (plain http only on this machine).");
            return false;
        }
        serverInfo = info;
        curChanelUpUrl = UpdateUrlOf(info);
        if (!EDITOR && Platform.HasAnalytics) Platform.TraceDevice(2);
        if (localGameVer != info.LatestGameVersion)
        {
            SetDes(-1);
            return true;
        }
        string serverRes = info.LatestInternalResourceVersion.ToString(Invariant);
        string serverCode = info.LatestCodeVersion.ToString(Invariant);
        HelpersBridge.RedLog("server:" + serverRes + "|" + serverCode + (localResVer.ToString(Invariant) == serverRes) + "  Code : " + (localCodeVer.ToString(Invariant) == serverCode));
        serverChanelStr = new ChannelRecord(chanelFolder, info.LatestGameVersion, info.LatestInternalResourceVersion, info.LatestCodeVersion, HotUpdateChannel).ToText();
        if (localResVer < info.LatestInternalResourceVersion || localCodeVer < info.LatestCodeVersion)
        {
            SetDes(13);
            StartComparison();
        }
        else
        {
            SetDes(2);
            HandOver();
        }
        return true;
    }

    /// <summary>https anywhere; plain http only to this machine.</summary>
    public static bool IsAllowedAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    void HandOver()
    {
        done = true;
        HelpersBridge.serverVersion = serverChanelStr;
        Log.Error(serverChanelStr);
        if (!EDITOR && Platform.HasAnalytics)
        {
            Platform.SetAppVersion();
            // On the routine host: this object's routines stop below and the scene load destroys it.
            HelperMonoRuntime.Instance.StartMonoCoroutine(TraceLater());
        }
        CloseLanes();
        StopAllRoutines();
        Resources.UnloadUnusedAssets();
        GC.Collect();
        string scene = chanelFolder == PackageConfig.Chanel.Dev && Settings.GetInt("showFPSINFO", 0) == -1 ? "main_city" : "StartGameForLua";
        HelperMonoRuntime.Instance.LoadScence(scene, () =>
        {
            Resources.UnloadUnusedAssets();
            GC.Collect();
        });
    }

    static IEnumerator TraceLater()
    {
        yield return new WaitForSeconds(0.01f);
        if (Platform.HasAnalytics) Platform.TraceDevice(3);
    }

    /// <inheritdoc/>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) StatisticsTime = Time.RealtimeSinceStartup;
        else Platform.ReyunAppDuration(Time.RealtimeSinceStartup - StatisticsTime);
    }

    /// <inheritdoc/>
    protected override void OnApplicationQuit() => Platform.ReyunAppDuration(Time.RealtimeSinceStartup - StatisticsTime);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        CloseLanes();
        LocalDic.Clear();
        severDic.Clear();
        localLuaDic.Clear();
        severLuaDic.Clear();
        upList.Clear();
        bigDownList.Clear();
        retryList.Clear();
        resServerBytes = null;
        luaServerBytes = null;
        seedListBytes = null;
        GC.Collect();
        HelpersBridge.RedLog("---->GC.Collect!");
    }

    /// <summary>The status codes given to the window, in order.</summary>
    internal readonly List<int> statusLog = [];

    void SetDes(int code)
    {
        statusLog.Add(code);
        upWindow?.SetDes(code);
    }

    // The start cannot go on: say so in the window rather than wait for ever.
    void Fatal(string message)
    {
        fatal = true;
        Log.Error(message);
        upWindow?.ShowError("安装包数据损坏,请重新安装游戏!");
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
