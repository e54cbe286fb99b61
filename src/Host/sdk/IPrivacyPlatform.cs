namespace Kel;

/// <summary>
/// What the consent step asks of the SDK pieces that are not in this build yet: the
/// customer-service SDK's start, the channel-aggregation switch and handler, and the analytics
/// side of an OAID report. <see cref="DesktopPrivacyPlatform"/> journals the calls.
/// </summary>
public interface IPrivacyPlatform
{
    void AIHelpInit();

    void SetOpenQuickSDK(string channel);

    bool ChannelIsQuick();

    /// <summary>Adds the aggregator's event handler to the hub's object.</summary>
    void AddQuickHandler(Kiln.SceneObject hub);

    /// <summary>Sends the OAID to the analytics listener when it exists.</summary>
    void ReportOaid(string oaid);
}
