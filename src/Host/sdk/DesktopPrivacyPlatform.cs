namespace Kel;

/// <summary>The desktop's answers for the consent step's SDK calls: the aggregator is on only for "QuickSDK"; every call is journalled.</summary>
public sealed class DesktopPrivacyPlatform : IPrivacyPlatform
{
    readonly List<string> journal = [];
    bool quick;

    /// <summary>Every call in order, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Journal => journal;

    public void AIHelpInit()
    {
        journal.Add("AIHelpInit()");
        SDKListener.AIHelpInit();
    }

    public void SetOpenQuickSDK(string channel)
    {
        quick = channel == PackageConfig.Chanel.QuickSDK;
        journal.Add("SetOpenQuickSDK(" + channel + ")");
    }

    public bool ChannelIsQuick() => quick;

    public void AddQuickHandler(Kiln.SceneObject hub) => journal.Add("AddQuickHandler(" + hub.Name + ")");

    public void ReportOaid(string oaid) => journal.Add("ReportOaid()");
}
