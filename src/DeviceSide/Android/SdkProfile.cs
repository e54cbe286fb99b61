using System.Globalization;
using Kiln;

namespace DeviceSide;

/// <summary>
/// What the desktop Android side answers: a development account, the outcome of each activity call,
/// the device identifiers and the package's meta-data. Read from the host settings under the prefix
/// "DesktopSdk." (<see cref="Read"/>) or set by a test. Payments default to a cancel, so that nothing
/// is reported bought unless the profile says so.
/// </summary>
public sealed class SdkProfile
{
    public const string Prefix = "DesktopSdk.";

    /// <summary>Outcome per activity method; a method without an entry succeeds at the next frame, "PayWithProxy" cancels.</summary>
    public Dictionary<string, SdkAnswer> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>The consent answer: "T" (agreed), "F" (refused) or "notFinished" (the installer has not finished).</summary>
    public string Consent { get; set; } = "T";

    public string Uid { get; set; } = "desktop-dev";

    /// <summary>The development account's session token: a secret, never written to a log or the journal's text.</summary>
    public string Token { get; set; } = "desktop-dev-token";

    public bool NewAccount { get; set; }

    public int LoginType { get; set; } = 1;

    /// <summary>Remaining guest play time; -1 for an account that is no guest.</summary>
    public double GuestTime { get; set; } = -1;

    public bool RealName { get; set; } = true;

    public int Age { get; set; } = 30;

    public int AccountType { get; set; } = 1;

    public bool PhoneBound { get; set; } = true;

    /// <summary>The text a payment answer carries.</summary>
    public string PayMessage { get; set; } = "desktop";

    /// <summary>The text the account centre reports.</summary>
    public string AccountEvent { get; set; } = "close";

    /// <summary>The code a share reports.</summary>
    public string ShareCode { get; set; } = "0";

    /// <summary>Whether WeChat counts as installed (it is not, on a desktop).</summary>
    public bool WeChatInstalled { get; set; }

    /// <summary>Whether the store's review page opens (there is no store on a desktop).</summary>
    public bool StoreOpens { get; set; }

    /// <summary>Whether the ad SDK counts the user's traffic as from the EU.</summary>
    public bool AdEuTraffic { get; set; }

    /// <summary>The ad SDK's consent level for the user.</summary>
    public AdConsentLevel AdConsent { get; set; } = AdConsentLevel.Undecided;

    /// <summary>The data the web SDK reports when it is ready.</summary>
    public string WebData { get; set; } = "{}";

    // Stable, usable identifiers: an empty or "0" id would make every desktop the same device.
    public string Oaid { get; set; } = "desktop-oaid";
    public string AndroidId { get; set; } = "desktop-android-id";
    public string Imei { get; set; } = "desktop-imei";
    public string Uuid { get; set; } = "desktop-uuid";
    public string NewDeviceId { get; set; } = "desktop-device";
    public string PushId { get; set; } = "desktop-push";
    public string AnalyticsDeviceId { get; set; } = "desktop-analytics-device";

    /// <summary>The application's meta-data by key, as texts (read as int or as text by the caller).</summary>
    public Dictionary<string, string> MetaData { get; } = new(StringComparer.Ordinal)
    {
        ["cpsid"] = "1001",
        ["app_id"] = "desktop",
    };

    /// <summary>The answer for <paramref name="method"/>.</summary>
    public SdkAnswer AnswerFor(string method) =>
        Answers.TryGetValue(method, out SdkAnswer answer) ? answer
        : new SdkAnswer(method is "PayWithProxy" or "QuickPay" ? SdkOutcome.Cancel : SdkOutcome.Success);

    /// <summary>
    /// The profile from settings read through <paramref name="get"/>: "DesktopSdk.Answer.Method"
    /// (an <see cref="SdkAnswer"/> text), "DesktopSdk.Consent", "DesktopSdk.Uid", "DesktopSdk.Token",
    /// "DesktopSdk.NewAccount", "DesktopSdk.LoginType", "DesktopSdk.GuestTime", "DesktopSdk.RealName",
    /// "DesktopSdk.Age", "DesktopSdk.AccountType", "DesktopSdk.PhoneBound", "DesktopSdk.PayMessage",
    /// "DesktopSdk.AccountEvent", "DesktopSdk.ShareCode", "DesktopSdk.WebData", "DesktopSdk.AdEuTraffic", "DesktopSdk.AdConsent" (personalized, nonpersonalized or undecided), "DesktopSdk.WeChatInstalled", "DesktopSdk.StoreOpens", the ids "DesktopSdk.Oaid", "AndroidId",
    /// "Imei", "Uuid", "NewDeviceId", "PushId", "AnalyticsDeviceId", and "DesktopSdk.Meta.key". A malformed value is logged
    /// by its key and keeps the default.
    /// </summary>
    public static SdkProfile Read(Func<string, string?> get, IEnumerable<string> keys)
    {
        var p = new SdkProfile();
        foreach (string key in keys)
        {
            if (!key.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            string name = key[Prefix.Length..];
            string? value = get(key);
            if (value is null) continue;
            if (!p.Take(name, value)) Log.Error($"Setting '{key}' is unknown or malformed; the desktop SDK keeps its default.");
        }
        return p;
    }

    bool Take(string name, string value)
    {
        if (name.StartsWith("Answer.", StringComparison.Ordinal))
        {
            if (SdkAnswer.Parse(value) is not { } answer) return false;
            Answers[name["Answer.".Length..]] = answer;
            return true;
        }
        if (name.StartsWith("Meta.", StringComparison.Ordinal))
        {
            MetaData[name["Meta.".Length..]] = value;
            return true;
        }
        switch (name)
        {
            case "Consent": if (value is not ("T" or "F" or "notFinished")) return false; Consent = value; return true;
            case "Uid": Uid = value; return true;
            case "Token": Token = value; return true;
            case "NewAccount": return Flag(value, v => NewAccount = v);
            case "LoginType": return Int(value, v => LoginType = v);
            case "GuestTime":
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double time)) return false;
                GuestTime = time;
                return true;
            case "RealName": return Flag(value, v => RealName = v);
            case "Age": return Int(value, v => Age = v);
            case "AccountType": return Int(value, v => AccountType = v);
            case "PhoneBound": return Flag(value, v => PhoneBound = v);
            case "WeChatInstalled": return Flag(value, v => WeChatInstalled = v);
            case "StoreOpens": return Flag(value, v => StoreOpens = v);
            case "PayMessage": PayMessage = value; return true;
            case "AccountEvent": AccountEvent = value; return true;
            case "ShareCode": ShareCode = value; return true;
            case "WebData": WebData = value; return true;
            case "AdEuTraffic": return Flag(value, v => AdEuTraffic = v);
            case "AdConsent":
                AdConsentLevel? level = value switch
                {
                    "personalized" => AdConsentLevel.Personalized,
                    "nonpersonalized" => AdConsentLevel.Nonpersonalized,
                    "undecided" => AdConsentLevel.Undecided,
                    _ => null,
                };
                if (level is null) return false;
                AdConsent = level.Value;
                return true;
            case "Oaid": Oaid = value; return true;
            case "AndroidId": AndroidId = value; return true;
            case "Imei": Imei = value; return true;
            case "Uuid": Uuid = value; return true;
            case "NewDeviceId": NewDeviceId = value; return true;
            case "PushId": PushId = value; return true;
            case "AnalyticsDeviceId": AnalyticsDeviceId = value; return true;
            default: return false;
        }
    }

    static bool Flag(string value, Action<bool> set)
    {
        if (value is not ("true" or "false")) return false;
        set(value == "true");
        return true;
    }

    static bool Int(string value, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return false;
        set(v);
        return true;
    }
}
