namespace DeviceSide;

/// <summary>What the ad SDK reports with an ad event: which ad, where it was shown, and whether it earned its reward.</summary>
public sealed record AdCallbackInfo(string PlacementId, string ScenarioId, string AdSourceId, string NetworkName, double Revenue, bool Rewarded)
{
    /// <summary>The information as the SDK's own map of names to values.</summary>
    public IReadOnlyDictionary<string, object> ToMap() => new Dictionary<string, object>(StringComparer.Ordinal)
    {
        ["placement_id"] = PlacementId,
        ["scenario_id"] = ScenarioId,
        ["adsource_id"] = AdSourceId,
        ["network_name"] = NetworkName,
        ["revenue"] = Revenue,
        ["is_reward"] = Rewarded,
    };
}
