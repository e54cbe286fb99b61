using System.Globalization;

namespace Kel;

/// <summary>How the device reaches the internet, as the engine reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// What the downloader asks of the device and of the SDK side: reachability, the internet
/// permission, the hub's promotion id, the analytics listener, the play-time tracker and the
/// aggregator switch. The desktop answers with <see cref="DesktopUpdatePlatform"/>; tests give their own.
/// </summary>
public interface IUpdatePlatform
{
    NetworkReachability InternetReachability { get; }

    bool HasInternetPermission { get; }

    void RequestInternetPermission();

    /// <summary>The SDK hub's promotion id.</summary>
    int GetCpsid();

    /// <summary>Whether the analytics listener exists.</summary>
    bool HasAnalytics { get; }

    void StartTAListener();

    void TraceDevice(int step);

    void SetAppVersion();

    void ReyunInit(string appKey, string channelId);

    void ReyunSetClose(bool close);

    void ReyunAppDuration(float seconds);

    void SetOpenQuickSDK(string channel);

    /// <summary>The TapTap store's update of the game with that store id.</summary>
    void TaptapUpdate(string storeId);

    /// <summary>Opens a web address in the device's browser.</summary>
    void OpenBrowser(string url);

    /// <summary>Opens the device's application market on this game.</summary>
    void OpenMarket();
}

/// <summary>
/// The desktop's answers: the local network is always reached and the permission granted; the
/// promotion id is the SDK hub's; the analytics, play-time and store calls (whose SDK pieces are not
/// in this build) are written to <see cref="Journal"/> and go nowhere.
/// </summary>
public class DesktopUpdatePlatform : IUpdatePlatform
{
    /// <summary>The promotion id off a real device.</summary>
    public const int DesktopCpsid = 1001;

    readonly List<string> journal = [];

    /// <summary>Every SDK call in order, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Journal => journal;

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The promotion id to report instead of the SDK hub's, or null for the hub's.</summary>
    public int? Cpsid { get; set; }

    public bool Analytics { get; set; } = true;

    public NetworkReachability InternetReachability => Reachability;

    public bool HasInternetPermission => true;

    public void RequestInternetPermission() => journal.Add("RequestInternetPermission()");

    public int GetCpsid() => Cpsid ?? SDKListener.GetInstance()?.GetCpsid() ?? DesktopCpsid;

    public bool HasAnalytics => Analytics;

    public void StartTAListener()
    {
        journal.Add("StartTAListener()");
        TAListener.Instance?.StartTAListener();
    }

    public void TraceDevice(int step)
    {
        journal.Add("TraceDevice(" + step.ToString(CultureInfo.InvariantCulture) + ")");
        TAListener.Instance?.TraceDevice(step);
    }

    public void SetAppVersion()
    {
        journal.Add("SetAppVersion()");
        TAListener.Instance?.SetAppVersion();
    }

    // The key is a deployment secret: the journal says only that there was one.
    public void ReyunInit(string appKey, string channelId) => journal.Add("ReyunInit(" + (appKey.Length > 0 ? "key" : "") + "," + channelId + ")");

    public void ReyunSetClose(bool close) => journal.Add("ReyunSetClose(" + close + ")");

    public void ReyunAppDuration(float seconds) => journal.Add("ReyunAppDuration()");

    public void SetOpenQuickSDK(string channel)
    {
        journal.Add("SetOpenQuickSDK(" + channel + ")");
        quicksdk.QuickSDK.SetOpenQuickSDK(channel);
    }

    public void TaptapUpdate(string storeId) => journal.Add("TaptapUpdate(" + storeId + ")");

    // Nothing is opened on the desktop: a downloaded record must not start programs here.
    public void OpenBrowser(string url) => journal.Add("OpenBrowser(" + url + ")");

    public void OpenMarket() => journal.Add("OpenMarket()");
}
