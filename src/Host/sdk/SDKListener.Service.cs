using System.Text.Json;
using System.Text.RegularExpressions;
using DeviceSide;
using Kiln;

namespace Kel;

public sealed partial class SDKListener
{
    public const string ServiceAppKeySetting = "CustomerServiceAppKey";
    public const string ServiceDomainSetting = "CustomerServiceDomain";
    public const string ServiceAppIdSetting = "CustomerServiceAppId";

    /// <summary>Whether the customer-service SDK has been started in this process.</summary>
    public static bool m_inited;

    static string serviceAppKey = "";
    static string serviceDomain = "";
    static string serviceAppId = "";

    /// <summary>Takes the customer-service SDK's app key, domain and app id from the settings; a malformed one is logged by its key and left empty.</summary>
    public static void ApplyServiceSettings(HostSettings settings)
    {
        serviceAppKey = SdkSettings.Checked(settings, ServiceAppKeySetting, ServiceAppKeyForm(), "customer-service");
        serviceDomain = SdkSettings.Checked(settings, ServiceDomainSetting, HostNameForm(), "customer-service");
        serviceAppId = SdkSettings.Checked(settings, ServiceAppIdSetting, ServiceAppIdForm(), "customer-service");
    }

    static DesktopCustomerService? ServiceSdk()
    {
        var sdk = Engine.HasCurrent ? (Engine.Current.Android.Side as DesktopAndroid)?.CustomerService : null;
        if (sdk is null) Log.Warning("The customer-service SDK is not on this device; nothing done.");
        return sdk;
    }

    /// <summary>Starts the customer-service SDK, once per process.</summary>
    public static void AIHelpInit()
    {
        if (m_inited) return;
        DesktopCustomerService? sdk = ServiceSdk();
        if (sdk is null) return;
        sdk.EnableLogging(true);
        sdk.Init(serviceAppKey, serviceDomain, serviceAppId);
        sdk.OnInitialized((ok, message) =>
        {
            Log.Info("AIHelp init isSuccess " + (ok ? "True" : "False"));
            Log.Info("AIHelp init message " + message);
        });
        m_inited = true;
    }

    /// <summary>Opens the customer-service screen at <paramref name="entranceId"/>.</summary>
    public void AIHelpShow(string entranceId) => ServiceSdk()?.Show(entranceId);

    /// <summary>Sends the player's details; <paramref name="js"/> is a JSON object with "ServerName" and, optionally, "VipLevel".</summary>
    public void AIHelpUpdateUserInfo(string userName, string uid, string js)
    {
        string serverId, vip;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(js ?? "");
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("ServerName", out JsonElement server))
            {
                Log.Error("Customer-service user details need a JSON object with \"ServerName\"; nothing sent.");
                return;
            }
            serverId = MemberText(server);
            vip = root.TryGetProperty("VipLevel", out JsonElement level) ? MemberText(level) : "";
        }
        catch (JsonException)
        {
            Log.Error("Customer-service user details are not JSON; nothing sent.");
            return;
        }
        ServiceSdk()?.UpdateUserInfo(new CustomerServiceUser(uid ?? "", userName ?? "", serverId, "VIP" + vip, js!, SyncCrm: true));
    }

    /// <summary>Resets the SDK's user details.</summary>
    public void AIHelpClearUserInfo() => ServiceSdk()?.ResetUserInfo();

    // A member's text: a string as it is, a number or other value as its JSON text.
    static string MemberText(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText();

    [GeneratedRegex("^SALVIK_app_[0-9a-f]{32}$")]
    private static partial Regex ServiceAppKeyForm();

    [GeneratedRegex("^salvik_platform_[0-9a-f]{32}$")]
    private static partial Regex ServiceAppIdForm();

    [GeneratedRegex(@"^(?=.{1,253}$)[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?(\.[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?)*$")]
    private static partial Regex HostNameForm();
}
