namespace Kel;

/// <summary>
/// The consent step's SDK calls on the desktop: the channel-aggregation route is switched on for
/// "QuickSDK" (for the process, as on a device) and its event handler goes on the hub; every call is
/// also journalled.
/// </summary>
public sealed class DesktopPrivacyPlatform : IPrivacyPlatform
{
    readonly List<string> journal = [];

    /// <summary>Every call in order, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Journal => journal;

    public void AIHelpInit()
    {
        journal.Add("AIHelpInit()");
        SDKListener.AIHelpInit();
    }

    public void SetOpenQuickSDK(string channel)
    {
        journal.Add("SetOpenQuickSDK(" + channel + ")");
        quicksdk.QuickSDK.SetOpenQuickSDK(channel);
    }

    public bool ChannelIsQuick() => quicksdk.QuickSDK.ChannelIsQuick();

    public void AddQuickHandler(Kiln.SceneObject hub)
    {
        journal.Add("AddQuickHandler(" + hub.Name + ")");
        if (hub.GetComponent<QuickSDKEventHandle>() is null) hub.AddComponent<QuickSDKEventHandle>();
    }

    public void ReportOaid(string oaid) => journal.Add("ReportOaid()");
}
