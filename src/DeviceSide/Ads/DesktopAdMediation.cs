namespace DeviceSide;

/// <summary>
/// The ad-mediation SDK on the desktop. It records every call (never the app key) and shows no ad:
/// a shown rewarded video "closes" in a later frame with the profile's reward. Answers, each in a
/// later frame as the profile says: "Answer.AdInit" (the start), "Answer.AdLoad" (a video becomes
/// ready), "Answer.AdShow" (success: closed with the reward; failure or cancel: closed without it).
/// The location answer says the traffic is from the EU when the profile's `AdEuTraffic` is set.
/// </summary>
public sealed class DesktopAdMediation
{
    readonly DesktopAndroid side;
    readonly List<string> journal = [];
    readonly HashSet<string> ready = new(StringComparer.Ordinal);
    IAdDownloadListener? downloads;
    Action<AdCallbackInfo>? closed;

    internal DesktopAdMediation(DesktopAndroid side) => this.side = side;

    /// <summary>Every call so far, in order, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Journal
    {
        get { lock (journal) return journal.ToArray(); }
    }

    public void ClearJournal()
    {
        lock (journal) journal.Clear();
    }

    SdkProfile Profile => side.Profile;

    /// <summary>Whether the SDK has started.</summary>
    public bool Started { get; private set; }

    /// <summary>The user's consent level; undecided until the profile or the consent dialog says otherwise.</summary>
    public AdConsentLevel ConsentLevel => Profile.AdConsent;

    /// <summary>Whether the user's traffic counts as from the EU.</summary>
    public bool IsEuTraffic
    {
        get
        {
            Record("IsEuTraffic()");
            return Profile.AdEuTraffic;
        }
    }

    public void LoadPlugins() => Record("LoadPlugins()");

    public void SetChannel(string channel) => Record($"SetChannel({channel})");

    public void SetSubChannel(string subChannel) => Record($"SetSubChannel({subChannel})");

    public void SetCustomMap(IReadOnlyDictionary<string, string> map) => Record($"SetCustomMap({Text(map)})");

    public void SetPlacementCustomMap(string placementId, IReadOnlyDictionary<string, string> map) =>
        Record($"SetPlacementCustomMap({placementId}, {Text(map)})");

    public void SetDebugLog(bool on) => Record($"SetDebugLog({(on ? "true" : "false")})");

    /// <summary>Asks where the user is; <paramref name="inEu"/> hears in a later frame whether it is in the EU.</summary>
    public void GetUserLocation(Action<bool> inEu)
    {
        Record("GetUserLocation()");
        bool eu = Profile.AdEuTraffic;
        side.Later(1, () => inEu(eu));
    }

    /// <summary>The consent dialog: on the desktop nothing opens and the level stays as it is.</summary>
    public void ShowGdprAuth()
    {
        Record("ShowGdprAuth()");
        Kiln.Log.Info("Desktop ad SDK: consent dialog (nothing opened).");
    }

    public void SetDownloadListener(IAdDownloadListener? listener)
    {
        Record("SetDownloadListener()");
        downloads = listener;
    }

    /// <summary>Starts the SDK; <paramref name="done"/> hears success (true, "") or failure (false, message) in a later frame.</summary>
    public void Init(string appId, string appKey, Action<bool, string> done)
    {
        // The key is a secret: the journal shows only whether one was given.
        Record($"Init({appId}, {(appKey.Length > 0 ? "key" : "no key")})");
        SdkAnswer answer = Profile.AnswerFor("AdInit");
        if (answer.Outcome == SdkOutcome.Silent) return;
        bool ok = answer.Outcome == SdkOutcome.Success;
        side.Later(answer.DelayFrames, () =>
        {
            Started = ok;
            done(ok, ok ? "" : "desktop ad SDK: start refused");
        });
    }

    /// <summary>Hears every rewarded-video close.</summary>
    public void SetRewardedVideoClosed(Action<AdCallbackInfo>? listener)
    {
        Record("SetRewardedVideoClosed()");
        closed = listener;
    }

    public void LoadRewardedVideo(string placementId)
    {
        Record($"LoadRewardedVideo({placementId})");
        if (!Started) return;
        SdkAnswer answer = Profile.AnswerFor("AdLoad");
        if (answer.Outcome != SdkOutcome.Success) return;
        side.Later(answer.DelayFrames, () => ready.Add(placementId));
    }

    public bool IsRewardedVideoReady(string placementId)
    {
        Record($"IsRewardedVideoReady({placementId})");
        return ready.Contains(placementId);
    }

    /// <summary>Shows the ready video of <paramref name="placementId"/>: nothing plays on the desktop; it closes in a later frame.</summary>
    public void ShowRewardedVideo(string placementId, string scenarioId)
    {
        Record($"ShowRewardedVideo({placementId}, {scenarioId})");
        if (!ready.Remove(placementId)) return;
        SdkAnswer answer = Profile.AnswerFor("AdShow");
        if (answer.Outcome == SdkOutcome.Silent) return;
        var info = new AdCallbackInfo(placementId, scenarioId, "desktop-source", "desktop", 0, answer.Outcome == SdkOutcome.Success);
        side.Later(answer.DelayFrames, () => closed?.Invoke(info));
    }

    /// <summary>Reports a download step of an advertised app to the download listener (the desktop downloads nothing by itself).</summary>
    public void ReportDownload(string step, AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName)
    {
        IAdDownloadListener? l = downloads;
        if (l is null) return;
        switch (step)
        {
            case "start": l.onDownloadStart(info, totalBytes, currBytes, fileName, appName); break;
            case "update": l.onDownloadUpdate(info, totalBytes, currBytes, fileName, appName); break;
            case "pause": l.onDownloadPause(info, totalBytes, currBytes, fileName, appName); break;
            case "fail": l.onDownloadFail(info, totalBytes, currBytes, fileName, appName); break;
            case "finish": l.onDownloadFinish(info, totalBytes, fileName, appName); break;
            case "installed": l.onInstalled(info, fileName, appName); break;
            default: throw new ArgumentOutOfRangeException(nameof(step), step, "unknown download step");
        }
    }

    static string Text(IReadOnlyDictionary<string, string> map) => string.Join(",", map.Select(p => p.Key + "=" + p.Value));

    void Record(string call)
    {
        lock (journal) journal.Add(call);
    }
}
