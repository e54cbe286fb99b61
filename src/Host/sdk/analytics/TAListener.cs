using DeviceSide;
using Kiln;

namespace Kel;

/// <summary>
/// The host's front to the analytics SDK: a stable analytics identity for the device, the super
/// properties every event carries, the start-up reports (new device, consent, the update steps) and
/// the scripts' own events and property changes. On the channel "Wetest" the start-up reports are
/// off; the pass-through still works.
/// </summary>
public sealed partial class TAListener : Behaviour
{
    public const string AccountType = "sdk_account";

    /// <summary>The listener; null until one exists.</summary>
    public static TAListener? mInstance;

    /// <summary>The last IDFA reported.</summary>
    public static string IDFA = "";

    /// <summary>The NTP host the clock is calibrated against (setting "AnalyticsNtpHost").</summary>
    public static string NtpHost = "pool.ntp.org";

    /// <summary>The analytics project of the consent-refused start (settings "AnalyticsAppId", "AnalyticsServerUrl").</summary>
    public static string FailedStartAppId = "";
    public static string FailedStartServerUrl = "";

    public bool calNTP;
    public int retryNtp = 3;

    public static TAListener? Instance => mInstance ? mInstance : null;

    public static TAListener? GetInstance() => Instance;

    /// <summary>Takes the NTP host and the consent-refused start's project from the settings; absent ones keep their values.</summary>
    public static void ApplySettings(HostSettings settings)
    {
        if (settings.Get("AnalyticsNtpHost") is { Length: > 0 } host) NtpHost = host;
        if (settings.Get("AnalyticsAppId") is { } id)
        {
            if (System.Text.RegularExpressions.Regex.IsMatch(id, "^[0-9a-f]{32}$")) FailedStartAppId = id;
            else Log.Warning("Setting \"AnalyticsAppId\" is malformed; the consent-refused start has no project id.");
        }
        if (settings.Get("AnalyticsServerUrl") is { } url) FailedStartServerUrl = url;
    }

    protected override void Awake()
    {
        if (Instance is null) Become(this);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(mInstance, this)) return;
        mInstance = null;
        SdkLinks.AnalyticsOaid = null;
        SdkLinks.AnalyticsIdfa = null;
        SdkLinks.AnalyticsCaids = null;
    }

    static void Become(TAListener listener)
    {
        mInstance = listener;
        SdkLinks.AnalyticsOaid = listener.ReceiveOaid;
        SdkLinks.AnalyticsIdfa = listener.SetIdfaValue;
        SdkLinks.AnalyticsCaids = listener.RefreshCaids;
    }

    /// <summary>The SDK of this device; null (logged once per call) when the device side has none.</summary>
    static DesktopAnalytics? Sdk
    {
        get
        {
            if (Engine.HasCurrent && Engine.Current.Android.Side is DesktopAndroid side) return side.Analytics;
            Log.Warning("The analytics SDK is not on this device; the call does nothing.");
            return null;
        }
    }

    static SDKListener? Hub => SDKListener.Instance;

    public static bool CanTraceStack() => LuaDefine.GetCurChanel() != PackageConfig.Chanel.WETEST;

    public bool IsQuickCpsid() => Hub?.GetCpsid() is >= 10012 and <= 10018;

    public static string GetDeviceID() => Hub?.GetTaDeviceID() ?? "";

    /// <summary>The normal start, once the channel is known.</summary>
    public void StartTAListener()
    {
        if (!CanTraceStack() || Sdk is not { } sdk) return;
        SDKListener? hub = Hub;
        int channel = CommonParam.GetChannelId();
        int cpsid = hub?.GetCpsid() ?? 0;
        string deid = GetDeviceID();
        bool consented = Settings.GetInt("PrivacyInit") == 1;
        sdk.Identify(deid);
        CalibrateTimeNTP(NtpHost);
        sdk.Logout();

        var super = new Dictionary<string, object>(StringComparer.Ordinal) { ["def_cid"] = channel, ["def_cps_id"] = cpsid };
        if (consented) super["android_id"] = hub?.GetAndroidID() ?? "";
        super["imei"] = hub?.GetetDeviceIMEI() ?? "";
        super["oaid"] = hub?.GetOaid() ?? "";
        super["uuid"] = hub?.GetUuid() ?? "";
        super["def_sdk_id"] = "";
        super["deid"] = deid;
        super["acc_type"] = AccountType;
        super["idfv"] = Orsk.DeviceIDCallback.Idfv;
        sdk.SetSuperProperties(super);

        TraceFirstEvent();
        bool quick = IsQuickCpsid();
        if (!quick) sdk.Track("de_event", new Dictionary<string, object> { ["de_event_id"] = 1 });
        if (Settings.GetInt("TAPrivacyInit") != 1)
        {
            if (!quick)
            {
                sdk.Track("agree_gdpr", null);
                Settings.SetInt("TAPrivacyInit", 1);
            }
            var once = new Dictionary<string, object>(StringComparer.Ordinal);
            if (consented) once["android_id"] = hub?.GetAndroidID() ?? "";
            once["imei"] = hub?.GetetDeviceIMEI() ?? "";
            once["uuid"] = hub?.GetUuid() ?? "";
            once["first_cid"] = channel;
            once["first_cps_id"] = cpsid;
            once["cid"] = channel;
            once["cps_id"] = cpsid;
            once["deid"] = deid;
            once["idfv"] = Orsk.DeviceIDCallback.Idfv;
            sdk.UserSetOnce(once);
            string oaid = hub?.GetOaid() ?? "";
            if (oaid.Length > 0)
            {
                sdk.UserSetOnce(new Dictionary<string, object> { ["oaid"] = oaid });
                sdk.SetSuperProperties(new Dictionary<string, object> { ["oaid"] = oaid });
            }
        }
        sdk.Flush();
    }

    /// <summary>The first-device report: once per installation.</summary>
    public void TraceFirstEvent()
    {
        if (!CanTraceStack() || Sdk is not { } sdk) return;
        if (Settings.GetInt("_FirstEnter") == 0)
        {
            if (!IsQuickCpsid()) sdk.TrackFirst("new_device", null, sdk.DistinctId);
            Settings.SetInt("_FirstEnter", 1);
            sdk.UserSetOnce(new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["deid"] = GetDeviceID(),
                ["cid"] = CommonParam.GetChannelId(),
                ["cps_id"] = Hub?.GetCpsid() ?? 0,
                ["acc_type"] = AccountType,
            });
        }
        sdk.Flush();
    }

    /// <summary>Reports an update step once per analytics device id and step.</summary>
    public void TraceDevice(int flag)
    {
        if (!CanTraceStack() || Sdk is not { } sdk) return;
        string key = sdk.DeviceId + "_" + flag.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Settings.GetInt(key) == 0)
        {
            sdk.Track("de_event", new Dictionary<string, object> { ["de_event_id"] = flag });
            Settings.SetInt(key, 1);
        }
        sdk.Flush();
    }

    public void SetAppVersion()
    {
        if (!CanTraceStack()) return;
        Sdk?.SetSuperProperties(new Dictionary<string, object> { ["app_version"] = LuaDefine.GetCurVersion() });
    }

    public void SetIdfaValue(string value)
    {
        IDFA = value ?? "";
        if (Sdk is not { } sdk) return;
        sdk.SetSuperProperties(new Dictionary<string, object> { ["idfa"] = IDFA });
        if (Settings.GetInt("TAPrivacyidfa") == 1) return;
        sdk.UserSetOnce(new Dictionary<string, object> { ["idfa"] = IDFA });
        Settings.SetInt("TAPrivacyidfa", 1);
    }

    public void RefreshCaids(string caid1, string caid2)
    {
        if (string.IsNullOrEmpty(caid1) || string.IsNullOrEmpty(caid2) || Sdk is not { } sdk) return;
        var caids = new Dictionary<string, object>(StringComparer.Ordinal) { ["caid1"] = caid1, ["caid2"] = caid2 };
        sdk.SetSuperProperties(caids);
        if (Settings.GetInt("TAPrivacyCaid") == 1) return;
        sdk.UserSetOnce(caids);
        Settings.SetInt("TAPrivacyCaid", 1);
    }

    // What the hub hands over when the OAID arrives: set once on the user, carried by every event.
    void ReceiveOaid(string oaid)
    {
        if (Sdk is not { } sdk) return;
        sdk.UserSetOnce(new Dictionary<string, object> { ["oaid"] = oaid });
        sdk.SetSuperProperties(new Dictionary<string, object> { ["oaid"] = oaid });
        sdk.Flush();
    }

    /// <summary>Calibrates the SDK's clock; each failing attempt costs one of three, and when all fail the count starts again.</summary>
    public void CalibrateTimeNTP(string url)
    {
        if (Sdk is not { } sdk) return;
        while (retryNtp != 0)
        {
            try
            {
                sdk.CalibrateTimeWithNtp(url);
                calNTP = true;
                return;
            }
            catch (Exception e)
            {
                retryNtp--;
                Log.Warning("Analytics clock calibration failed (" + e.GetType().Name + "); " + retryNtp + " attempts left.");
            }
        }
        retryNtp = 3;
    }
}
