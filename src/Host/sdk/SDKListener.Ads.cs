using Kiln;

namespace Kel;

public sealed partial class SDKListener
{
    /// <summary>Whether the ad start-up was tried (it is tried once per hub).</summary>
    public bool isInitADSDK;

    /// <summary>Hears the rewarded-video close information as a JSON object text.</summary>
    public Callback<string>? topOnRewardCallback;

    /// <summary>Adds the ad start-up to the hub's object on the own ad channels, once per hub.</summary>
    public void CreateTopOnSDK()
    {
        if (isInitADSDK) return;
        isInitADSDK = true;
        if (LuaDefine.GetCurChanel() is not (PackageConfig.Chanel.Dev or PackageConfig.Chanel.DevB or PackageConfig.Chanel.DUNMAR
            or PackageConfig.Chanel.DUNMAR1209 or PackageConfig.Chanel.Juliang)) return;
        SceneObject.AddComponent<TopOnSDK>();
        Log.Info("广告聚合sdk初始化");
    }

    public void SetTopOnRewardCallback(Callback<string>? callback) => topOnRewardCallback = callback;
}
