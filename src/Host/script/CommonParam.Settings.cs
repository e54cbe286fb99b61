using System.Text.RegularExpressions;
using Kel;
using Kiln;

public static partial class CommonParam
{
    // Setting key = field name; the form each value must have. Values are never logged, only keys.
    static readonly (string Key, Regex Form, Action<string> Set)[] SettingFields =
    [
        ("SDKAppid", Form("[A-Za-z0-9]{16}"), v => SDKAppid = v),
        ("SDKAppkey", Form("[0-9a-f]{32}"), v => SDKAppkey = v),
        ("RangersAppLogAppid", Form("[0-9]{6}"), v => RangersAppLogAppid = v),
        ("RangersAppLogChannel", Form("[0-9]{7}"), v => RangersAppLogChannel = v),
        ("OnitorAppid", Form("[0-9]{5}"), v => OnitorAppid = v),
        ("OnitorAppName", Form("[A-Za-z0-9]{8}"), v => OnitorAppName = v),
        ("OnitorAppChannel", Form("[0-9]{7}"), v => OnitorAppChannel = v),
        ("GdtAppSecretKey", Form("[0-9a-f]{32}"), v => GdtAppSecretKey = v),
        ("GdtUserActionSetId", Form("[0-9]{10}"), v => GdtUserActionSetId = v),
        ("TrackingIoAppKey", Form("[0-9a-f]{32}"), v => TrackingIoAppKey = v),
        ("secret_key", Form("[A-Za-z0-9]{43}"), v => secret_key = v),
        ("mailServerAddress", Form(@"[A-Za-z0-9.\-]+|\[[0-9A-Fa-f:.]+\]"), v => mailServerAddress = v),
        ("gateAddress", Form(@"[A-Za-z0-9.\-]+|\[[0-9A-Fa-f:.]+\]"), v => gateAddress = v),
        ("logAddr", Form(@"([A-Za-z0-9.\-]+|\[[0-9A-Fa-f:.]+\]):8615"), v => logAddr = v),
    ];

    // The HTTP services: https on the service's port, or http on loopback for the development
    // servers, which take whatever port is free.
    static readonly (string Key, int Port, string Path, Action<string> Set)[] UrlFields =
    [
        ("loginAddress", 8080, "/login", v => loginAddress = v),
        ("giftPackageAddress", 8631, "/logic/rechargetest", v => giftPackageAddress = v),
        ("serverdotaddr", 0, "/client/dot", v => serverdotaddr = v),
        ("gusetaddr", 0, "/client/guest", v => gusetaddr = v),
    ];

    /// <summary>
    /// Takes the endpoints, ids and keys from the host settings (keys named as the fields). A missing
    /// or malformed value is logged by its key only and leaves its field empty; the answer says
    /// whether every one was taken.
    /// </summary>
    public static bool ApplySettings(HostSettings settings)
    {
        bool ok = true;
        foreach (var (key, form, set) in SettingFields)
        {
            string? value = settings.Get(key);
            if (value is not null && form.IsMatch(value)) set(value);
            else { set(""); ok = false; Log.Error($"Setting '{key}' is missing or malformed."); }
        }
        foreach (var (key, port, path, set) in UrlFields)
        {
            string? value = settings.Get(key);
            if (value is not null && IsServiceUrl(value, port, path)) set(value);
            else
            {
                set("");
                ok = false;
                Log.Error($"Setting '{key}' is missing, or is not an https address (http only on loopback) with the service's port and path.");
            }
        }
        return ok;
    }

    static void ClearSettingFields()
    {
        foreach (var field in SettingFields) field.Set("");
        foreach (var field in UrlFields) field.Set("");
    }

    static bool IsServiceUrl(string value, int port, string path)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri)) return false;
        bool development = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        return WebAddress.IsSecureOrLoopback(uri) && (port == 0 || uri.Port == port || development) && uri.AbsolutePath == path
            && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0;
    }

    static Regex Form(string pattern) => new("^(?:" + pattern + ")$", RegexOptions.CultureInvariant);
}
