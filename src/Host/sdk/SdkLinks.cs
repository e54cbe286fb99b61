using Kiln;

namespace Kel;

/// <summary>
/// What the SDK hub hands over to the SDK pieces that are not in this build yet: the
/// channel-aggregation route and the analytics listener's identifiers, and the iOS push SDK. Those
/// pieces set their own operations here when they arrive; until then each link only logs, or
/// does nothing where the hub's rule is "when the listener exists".
/// </summary>
public static class SdkLinks
{
    /// <summary>The channel-aggregation route of the channel "QuickSDK".</summary>
    public static IChannelAggregator Aggregator { get; set; } = new QuickSDKRoute();

    /// <summary>The analytics listener's OAID receiver (set-once user property, super property, flush); null while there is no listener.</summary>
    public static Action<string>? AnalyticsOaid { get; set; }

    /// <summary>The analytics listener's IDFA receiver; null while there is no listener.</summary>
    public static Action<string>? AnalyticsIdfa { get; set; }

    /// <summary>The analytics listener's CAID receiver; null while there is no listener.</summary>
    public static Action<string, string>? AnalyticsCaids { get; set; }

    /// <summary>Starts the push SDK on iOS.</summary>
    public static Action PushStart { get; set; } = () => Log.Info("The push SDK is not part of this build; nothing started.");

    /// <summary>The push SDK's registration id on iOS.</summary>
    public static Func<string> PushRegistrationId { get; set; } = () => "";
}
