using System.Text.Json;
using System.Text.RegularExpressions;
using DeviceSide;
using Kel;
using Kiln;

/// <summary>
/// Configures and starts the ad-mediation SDK, and once it is ready adds the rewarded-video
/// handler. The hub adds it on the own ad channels when the scripts ask. Every log line it and the
/// handler write begins with "Developer" and is written only while <see cref="OpenLog"/> is set.
/// </summary>
public sealed partial class TopOnSDK : Behaviour, IAdDownloadListener
{
    public const string AppIdSetting = "AdMediationAppId";
    public const string AppKeySetting = "AdMediationAppKey";
    public const string PlacementSetting = "AdMediationPlacementId";
    public const string RewardPlacementSetting = "AdMediationRewardPlacementId";
    public const string RewardScenarioSetting = "AdMediationRewardScenarioId";

    /// <summary>The first instance.</summary>
    public static TopOnSDK? mInstance;

    /// <summary>Gates every log line of the ad start-up and of the rewarded-video handler.</summary>
    public static bool OpenLog;

    static string appId = "";
    static string appKey = "";
    static string placementId = "";
    static string rewardPlacementId = "";
    static string rewardScenarioId = "";

    /// <summary>Back to a process that never started ads: no instance, logging off, no settings.</summary>
    internal static void ResetForTests()
    {
        mInstance = null;
        OpenLog = false;
        appId = appKey = placementId = rewardPlacementId = rewardScenarioId = "";
    }

    public static TopOnSDK? GetInstance() => mInstance ? mInstance : null;

    /// <summary>The placement and scenario of the rewarded videos.</summary>
    internal static string RewardPlacementId => rewardPlacementId;
    internal static string RewardScenarioId => rewardScenarioId;

    /// <summary>Takes the SDK's ids and key from the settings; a malformed one is logged by its key (never its value) and left empty.</summary>
    public static void ApplySettings(HostSettings settings)
    {
        appId = SdkSettings.Checked(settings, AppIdSetting, AppIdForm(), "ad-mediation");
        appKey = SdkSettings.Checked(settings, AppKeySetting, AppKeyForm(), "ad-mediation");
        placementId = SdkSettings.Checked(settings, PlacementSetting, IdForm(), "ad-mediation");
        rewardPlacementId = SdkSettings.Checked(settings, RewardPlacementSetting, IdForm(), "ad-mediation");
        rewardScenarioId = SdkSettings.Checked(settings, RewardScenarioSetting, IdForm(), "ad-mediation");
    }

    /// <summary>The ad SDK of this device, or null (logged) when it has none.</summary>
    internal static DesktopAdMediation? Sdk()
    {
        var sdk = Engine.HasCurrent ? (Engine.Current.Android.Side as DesktopAndroid)?.AdMediation : null;
        if (sdk is null) Log.Warning("The ad-mediation SDK is not on this device; nothing done.");
        return sdk;
    }

    internal static void Say(string line)
    {
        if (OpenLog) Log.Info(line);
    }

    protected override void Awake()
    {
        if (!mInstance)
        {
            mInstance = this;
            DontDestroyOnLoad(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    protected override void Start()
    {
        DesktopAdMediation? sdk = Sdk();
        if (sdk is null) return;
        sdk.LoadPlugins();
        initSDK();
    }

    public void initSDK()
    {
        DesktopAdMediation? sdk = Sdk();
        if (sdk is null) return;
        sdk.SetChannel("kiln3d_test_channel");
        sdk.SetSubChannel("kiln3d_test_Subchannel");
        sdk.SetCustomMap(new Dictionary<string, string> { ["kiln3d_data"] = "test_data" });
        sdk.SetPlacementCustomMap(placementId, new Dictionary<string, string> { ["kiln3d_data_pl"] = "test_data_pl" });
        sdk.SetDebugLog(false);
        sdk.GetUserLocation(OnUserLocation);
        if (OpenLog)
        {
            Log.Info("Developer Version of the runtime: " + (typeof(Engine).Assembly.GetName().Version?.ToString() ?? "0"));
            Log.Info("Developer init sdk");
            Log.Info(" Developer Screen size : {" + Screen.Width + ", " + Screen.Height + "}");
            Log.Info("Developer DataConsent: " + sdk.ConsentLevel);
            Log.Info("Developer isEUTrafic: " + sdk.IsEuTraffic);
        }
        sdk.SetDownloadListener(this);
        sdk.Init(appId, appKey, OnInit);
    }

    /// <summary>Shows the ad SDK's data-consent dialog.</summary>
    public void showGDPRAuth() => Sdk()?.ShowGdprAuth();

    /// <summary>Adds the rewarded-video handler to this object (once).</summary>
    public void CreateVidoeListener()
    {
        if (!this || GetComponent<vidoeScenes>() is not null) return;
        SceneObject.AddComponent<vidoeScenes>();
    }

    void OnUserLocation(bool inEu)
    {
        if (inEu && Sdk() is { ConsentLevel: AdConsentLevel.Undecided }) showGDPRAuth();
    }

    void OnInit(bool ok, string message)
    {
        if (ok) CreateVidoeListener();
        else Say("Developer callback SDK initFail:" + message);
    }

    public void onDownloadStart(AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
        Say(DownloadLine(nameof(onDownloadStart), info, $" totalBytes:{totalBytes} currBytes:{currBytes}", fileName, appName));

    public void onDownloadUpdate(AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
        Say(DownloadLine(nameof(onDownloadUpdate), info, $" totalBytes:{totalBytes} currBytes:{currBytes}", fileName, appName));

    public void onDownloadPause(AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
        Say(DownloadLine(nameof(onDownloadPause), info, $" totalBytes:{totalBytes} currBytes:{currBytes}", fileName, appName));

    public void onDownloadFail(AdCallbackInfo info, long totalBytes, long currBytes, string fileName, string appName) =>
        Say(DownloadLine(nameof(onDownloadFail), info, $" totalBytes:{totalBytes} currBytes:{currBytes}", fileName, appName));

    public void onDownloadFinish(AdCallbackInfo info, long totalBytes, string fileName, string appName) =>
        Say(DownloadLine(nameof(onDownloadFinish), info, $" totalBytes:{totalBytes}", fileName, appName));

    public void onInstalled(AdCallbackInfo info, string fileName, string appName) =>
        Say(DownloadLine(nameof(onInstalled), info, "", fileName, appName));

    static string DownloadLine(string name, AdCallbackInfo info, string bytes, string fileName, string appName) =>
        "Developer " + name + "------->" + InfoJson(info) + bytes + " fileName:" + fileName + " appName:" + appName;

    /// <summary>The callback information as a JSON object text.</summary>
    internal static string InfoJson(AdCallbackInfo info) => JsonSerializer.Serialize(info.ToMap());

    [GeneratedRegex("^a[0-9a-f]{13}$")]
    private static partial Regex AppIdForm();

    [GeneratedRegex("^a[0-9a-f]{32}$")]
    private static partial Regex AppKeyForm();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdForm();
}
