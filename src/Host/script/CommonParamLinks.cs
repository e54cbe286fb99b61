using Kiln;

/// <summary>
/// The operations of the parameter table that belong to SDK pieces not in this build yet: the
/// attribution kit's start and the channel-aggregation SDK's channel type. Those pieces replace
/// the stand-ins below when they arrive.
/// </summary>
public static class CommonParamLinks
{
    /// <summary>Starts the attribution kit from the parameter table's ids. Until the kit exists it only logs.</summary>
    public static Action<bool> InitAttributionKit { get; set; } = idOpen =>
        Log.Info("InitCpSDK(" + (idOpen ? "true" : "false") + "): the attribution kit is not part of this build; nothing started.");

    /// <summary>The channel-aggregation SDK's own channel type. Until that SDK exists: 0, logged.</summary>
    public static Func<int> AggregatorChannelType { get; set; } = () =>
    {
        Log.Warning("The channel-aggregation SDK is not part of this build; its channel type counts as 0.");
        return 0;
    };
}
