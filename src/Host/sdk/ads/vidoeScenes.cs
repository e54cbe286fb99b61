using DeviceSide;
using Kel;
using Kiln;

/// <summary>
/// The rewarded-video handler of the ad SDK's integration, on the ad start-up's object. The host's
/// part: a closed video's information goes, as a JSON object text, to the hub's reward callback.
/// </summary>
public sealed class vidoeScenes : Behaviour
{
    protected override void Awake() => TopOnSDK.Sdk()?.SetRewardedVideoClosed(onAdVideoClosedEvent);

    protected override void OnDestroy() => TopOnSDK.Sdk()?.SetRewardedVideoClosed(null);

    public void loadVideo() => TopOnSDK.Sdk()?.LoadRewardedVideo(TopOnSDK.RewardPlacementId);

    public void showVideo()
    {
        DesktopAdMediation? sdk = TopOnSDK.Sdk();
        if (sdk is null) return;
        if (sdk.IsRewardedVideoReady(TopOnSDK.RewardPlacementId)) sdk.ShowRewardedVideo(TopOnSDK.RewardPlacementId, TopOnSDK.RewardScenarioId);
        else TopOnSDK.Say("Developer showVideo: no video ready for the placement");
    }

    /// <summary>Whether a rewarded video is ready for the placement.</summary>
    public bool isReady() => TopOnSDK.Sdk()?.IsRewardedVideoReady(TopOnSDK.RewardPlacementId) ?? false;

    void onAdVideoClosedEvent(AdCallbackInfo info)
    {
        if (!this) return;
        string text = TopOnSDK.InfoJson(info);
        TopOnSDK.Say("Developer onAdVideoClosedEvent------->" + text);
        SDKListener.Instance?.topOnRewardCallback?.Invoke(text);
    }
}
