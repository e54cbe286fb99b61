using Kiln;

/// <summary>
/// The operations of the parameter table that belong to the SDK pieces: the attribution kit's start
/// and the channel-aggregation SDK's channel type. The aggregation SDK is not in this build yet and
/// replaces its stand-in below when it arrives.
/// </summary>
public static class CommonParamLinks
{
    /// <summary>Starts the attribution kit from the parameter table's ids.</summary>
    public static Action<bool> InitAttributionKit { get; set; } = Kel.AttributionKitStart.FromParameterTable;

    /// <summary>The channel-aggregation SDK's own channel type.</summary>
    public static Func<int> AggregatorChannelType { get; set; } = quicksdk.QuickSDKTools.GetChannelId;
}
