using System.Globalization;
using Kiln;
using Quillon;

namespace Kel;

/// <summary>
/// Makes the framework's resource layer ready before the scripts start: the relation build over
/// the update folder after a hot update (with the progress window), the plain resource
/// initialisation otherwise; then changes to the main procedure. It also carries a version check
/// through the framework's own web-request and download components, which the start-up never runs.
/// </summary>
public sealed class ProcedureCheckVersion : GameProcedure
{
    /// <summary>How long the update step lingers after the resource update finished, in game seconds.</summary>
    const float ClosingWaitSeconds = 1.5f;

    /// <summary>The resource layer is ready; the next update changes to the main procedure.</summary>
    public bool mInitResourcesComplete;

    /// <summary>Number of resources to update; -1 until the resource check says.</summary>
    public int mUpdateTotal = -1;

    /// <summary>The progress window of a hot-update start, or null.</summary>
    public UpdateWindow? updateWindow;

    /// <summary>Total compressed bytes of the resource update.</summary>
    public int downSize;

    /// <summary>Bytes downloaded so far in the resource update.</summary>
    public long count;

    /// <summary>The resource update has finished and the closing wait runs.</summary>
    public bool isRun;

    /// <summary>Seconds spent in the closing wait.</summary>
    public float runTimeCount;

    bool downloadSubscribed;

    /// <inheritdoc/>
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        mInitResourcesComplete = false;
        isRun = false;
        count = 0;
        mUpdateTotal = -1;
        runTimeCount = 0f;
        GameEntry.Event?.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        GameEntry.Event?.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);

        if (!HelpersBridge.HotUp)
        {
            GameEntry.Resource?.InitResources(onResourcesComplete);
            return;
        }

        ShowWindow();
        HelperMonoRuntime.Instance.progressAction = ParseRelationAction;
        CreateRelation();
    }

    /// <inheritdoc/>
    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (isRun)
        {
            runTimeCount += elapseSeconds;
            if (runTimeCount >= ClosingWaitSeconds)
            {
                Send(3);
                mInitResourcesComplete = true;
                isRun = false;
            }
        }
        if (!mInitResourcesComplete) return;
        if (updateWindow is not null)
        {
            if (updateWindow) EngineObject.Destroy(updateWindow.SceneObject);
            updateWindow = null;
        }
        ChangeState<ProcedureMain>(procedureOwner);
    }

    /// <inheritdoc/>
    protected override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
    {
        EventComponent? events = GameEntry.Event;
        events?.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        events?.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        // Subscribed only when a resource update started; a refused unsubscription is fine.
        events?.Unsubscribe(DownloadSuccessEventArgs.EventId, OnDownloadScuessEventArgs);
        downloadSubscribed = false;
        base.OnLeave(procedureOwner, isShutdown);
    }

    /// <summary>Progress of the relation build (0 to 1) for the window's bar.</summary>
    public void ParseRelationAction(float value) => updateWindow?.SetParseProgress(value);

    /// <summary>The relation build finished: the resource layer is ready.</summary>
    public void ParseFile(bool needUpdateResources, int removedCount, int updateCount, long updateTotalLength, long updateTotalZipLength) =>
        mInitResourcesComplete = true;

    /// <summary>The plain resource initialisation finished: the resource layer is ready.</summary>
    public void onResourcesComplete() => mInitResourcesComplete = true;

    /// <summary>Starts the version check: asks for the update server's version file.</summary>
    public void retry() =>
        GameEntry.WebRequest?.AddWebRequest(HelpersBridge.GetCheckVersionUrl_ProcedureCheckVersion(), this);

    /// <summary>The resource folder of a version: the game version with "_" for "." and the internal resource version.</summary>
    public string getResourceVersion(VersionInfo info) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}", info.LatestGameVersion.Replace('.', '_'), info.LatestInternalResourceVersion);

    void ShowWindow()
    {
        SceneObject? template = Resources.Load<SceneObject>("UpdateWindow");
        if (template is null)
        {
            Log.Error("UpdateWindow is missing from the package.");
            return;
        }
        SceneObject? anchor = SceneObject.Find("CenterAnchor");
        SceneObject window = EngineObject.Instantiate(template, anchor?.Transform);
        updateWindow = window.GetComponent<UpdateWindow>();
        updateWindow?.SetDes(16);
    }

    void CreateRelation() => GameEntry.Resource?.CreateRelation(ParseFile, OnRelationFailure);

    // A failed relation build never completes, so the start would wait for ever behind the window.
    // Say so, and let the player run the build again.
    internal void OnRelationFailure(string message)
    {
        Log.Error("CreateRelation failed: " + message);
        if (updateWindow) updateWindow!.ShowRelationRetry(CreateRelation);
    }

    static void Send(int type, float value1 = 0f, float value2 = 0f, float value3 = 0f) =>
        Messenger.SendEvent(EVENT.EVENT_CHECK_VERSION_INFO, new UpdateAssetsInfo(type, value1, value2, value3));

    internal void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestSuccessEventArgs args || args.UserData != this) return;
        VersionInfo info;
        try
        {
            info = VersionInfo.FromBytes(args.GetWebResponseBytes());
        }
        catch (InvalidDataException x)
        {
            // A body that is no version file is a failed request, not an empty version to compare.
            Log.Error(x.Message);
            Send(4);
            return;
        }
        Log.Info("当前版本号:" + Application.Version + " 最新版本号" + info.LatestGameVersion);
        Log.Info("最新资源版本号" + info.LatestInternalResourceVersion);
        if (Application.Version != info.LatestGameVersion)
        {
            Send(6);
            return;
        }
        Send(1);
        ResourceComponent? resource = GameEntry.Resource;
        if (resource is null) return;
        resource.UpdatePrefixUri = JoinSegments(info.ResourceUpdateUrl, getResourceVersion(info), ResourceComponent.GetOSName());
        if (resource.CheckVersionList(info.LatestInternalResourceVersion))
        {
            resource.UpdateVersionList(info.VersionListLength, info.VersionListHashCode, info.VersionListZipLength, info.VersionListZipHashCode,
                OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
            return;
        }
        CheckResources();
    }

    void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        if (e is not WebRequestFailureEventArgs args || args.UserData != this) return;
        Send(4);
    }

    void OnUpdateVersionListSuccess(string downloadPath, string downloadUri) => CheckResources();

    // The check ends here without an event: nothing asked for one on this path.
    void OnUpdateVersionListFailure(string downloadUri, string errorMessage) =>
        Log.Warning("Update version list '" + downloadUri + "' failure: " + errorMessage);

    void CheckResources() => GameEntry.Resource?.CheckResources(OnCheckResourcesComplete);

    internal void OnCheckResourcesComplete(bool needUpdateResources, int removedCount, int updateCount, long updateTotalLength, long updateTotalZipLength)
    {
        if (!needUpdateResources)
        {
            mInitResourcesComplete = true;
            return;
        }
        if (!downloadSubscribed)
        {
            GameEntry.Event?.Subscribe(DownloadSuccessEventArgs.EventId, OnDownloadScuessEventArgs);
            downloadSubscribed = true;
        }
        mUpdateTotal = updateCount;
        downSize = (int)updateTotalZipLength;
        GameEntry.Resource?.UpdateResources(OnUpdateResourcesComplete);
    }

    internal void OnDownloadScuessEventArgs(object? sender, GameEventArgs e)
    {
        if (e is not DownloadSuccessEventArgs args || isRun) return;
        count += args.CurrentLength;
        Send(5, count, downSize, CurrentSpeed);
    }

    /// <summary>The resource update finished: the last progress event, then the closing wait.</summary>
    internal void OnUpdateResourcesComplete()
    {
        Send(5, downSize, downSize, CurrentSpeed);
        isRun = true;
        runTimeCount = 0f;
    }

    static float CurrentSpeed => GameEntry.Download?.CurrentSpeed ?? 0f;

    static string JoinSegments(params string[] segments)
    {
        var parts = new List<string>(segments.Length);
        for (int i = 0; i < segments.Length; i++)
        {
            string s = segments[i].Replace('\\', '/');
            s = i == 0 ? s.TrimEnd('/') : s.Trim('/');
            if (s.Length > 0) parts.Add(s);
        }
        return string.Join("/", parts);
    }
}
