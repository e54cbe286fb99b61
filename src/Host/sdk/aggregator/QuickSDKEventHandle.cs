/*
 * Looks up each incoming message by name in one table and runs its handler, which logs a trace and
 * then, where an answer is due, calls the hub, the stored pay callback or the aggregator. Login
 * texts go through User, which insists on a uid and a token; the texts of errors and pay results
 * are read through Member, where a missing value becomes empty text. Pay results reach the
 * delegate that QuickSDKTools.Pay stored last. The hub is fetched at each use, and an answer is
 * dropped while there is none.
 */
using System.Text.Json;
using Kel;
using Kiln;
using quicksdk;

/// <summary>
/// Turns the channel-aggregation SDK's callbacks into the SDK hub's answers. It sits on the hub's
/// object, which survives scene changes; the callbacks arrive as one-string messages (JSON objects
/// for users, pay results and function results). A callback text that does not parse, or lacks a
/// member it needs, is logged and changes nothing.
/// </summary>
public sealed class QuickSDKEventHandle : Behaviour
{
    /// <summary>
    /// Keys match by exact case, and a callback without an entry here is not handled. The handler
    /// is passed in as an argument, so one static table serves whichever instance receives the
    /// message.
    /// </summary>
    static readonly Dictionary<string, Action<QuickSDKEventHandle, string>> Callbacks = new(StringComparer.Ordinal)
    {
        ["onInitSuccess"] = static (h, t) => h.onInitSuccess(),
        ["onInitFailed"] = static (h, t) => h.onInitFailed(t),
        ["onLoginSuccess"] = static (h, t) => h.onLoginSuccess(t),
        ["onSwitchAccountSuccess"] = static (h, t) => h.onSwitchAccountSuccess(t),
        ["onLoginFailed"] = static (h, t) => h.onLoginFailed(t),
        ["onLogoutSuccess"] = static (h, t) => h.onLogoutSuccess(),
        ["onSucceed"] = static (h, t) => h.onSucceed(t),
        ["onFailed"] = static (h, t) => h.onFailed(t),
        ["onPaySuccess"] = static (h, t) => h.onPaySuccess(t),
        ["onPayFailed"] = static (h, t) => h.onPayFailed(t),
        ["onPayCancel"] = static (h, t) => h.onPayCancel(t),
        ["onExitSuccess"] = static (h, t) => h.onExitSuccess(),
        ["onPrivaceAgree"] = static (h, t) => h.onPrivaceAgree(),
        ["onPrivaceRefuse"] = static (h, t) => h.onPrivaceRefuse(),
    };

    /// <summary>The aggregator reported a successful start.</summary>
    public bool InitFinish;

    protected override void Awake()
    {
        // An object already in the persistent scene needs no second move.
        if (!ReferenceEquals(SceneObject.Scene, Engine.Current.PersistentScene)) DontDestroyOnLoad(SceneObject);
    }

    protected override bool OnMessage(string method, object? argument)
    {
        if (!Callbacks.TryGetValue(method, out var callback)) return false;
        // A null or non-string argument becomes empty text, which then fails to parse: a login is
        // refused, while a pay result still reaches its callback with blank details in the log.
        callback(this, argument as string ?? "");
        return true;
    }

    static void Trace(string title, string message) => Log.Info("===QUICK===title: " + title + ", message: " + message);

    static SDKListener? Hub => SDKListener.Instance;

    public void onInitSuccess()
    {
        Trace(nameof(onInitSuccess), "");
        InitFinish = true;
    }

    public void onInitFailed(string error)
    {
        Trace(nameof(onInitFailed), "msg: " + Member(error, "msg"));
        // A failure that follows a success clears the flag again.
        InitFinish = false;
    }

    public void onLoginSuccess(string user)
    {
        // A malformed user ends here, so the hub hears neither a success nor a failure.
        if (User(user, nameof(onLoginSuccess)) is not { } u) return;
        Log.Info("callFunctionWithResult is " + QuickSDK.Sdk?.CallFunctionWithResult(0));
        // The hub takes one colon-separated text: uid "u1" and token "abc" give "u1:abc:f:101:-1".
        Hub?.onLogin(u.Uid + ":" + u.Token + ":f:101:-1");
    }

    public void onSwitchAccountSuccess(string user)
    {
        // The new account is only checked and logged; the hub receives a logout, not the new uid
        // and token.
        if (User(user, nameof(onLoginSuccess)) is null) return;
        Hub?.onLogout("");
    }

    public void onLoginFailed(string error)
    {
        Trace(nameof(onLoginFailed), "msg: " + Member(error, "msg"));
        // The hub gets this fixed text whatever the error was; the aggregator's own message goes
        // only to the log.
        Hub?.onLogin("登录取消");
    }

    public void onLogoutSuccess()
    {
        Trace(nameof(onLogoutSuccess), "");
        Hub?.onLogout("");
    }

    /// <summary>A function's result; function 105 is the real-name registration.</summary>
    public void onSucceed(string infos)
    {
        Trace(nameof(onSucceed), infos);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(infos ?? "");
            JsonElement root = doc.RootElement;
            // TryGetProperty on a non-object would throw an InvalidOperationException, which the
            // catch below does not take; this throw sends that case to the same log line.
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            // The kind is tested before TryGetInt32 because that call throws on anything but a
            // number. Another function's result, or a missing type, leaves silently.
            if (!root.TryGetProperty("FunctionType", out JsonElement type) || type.ValueKind != JsonValueKind.Number || !type.TryGetInt32(out int id) || id != 105) return;
            if (!root.TryGetProperty("age", out JsonElement ageValue) || ageValue.ValueKind != JsonValueKind.Number || !ageValue.TryGetInt32(out int age)
                || !root.TryGetProperty("resumeGame", out JsonElement resume) || resume.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                Log.Error("Aggregator real-name result lacks \"age\" or \"resumeGame\"; ignored.");
                return;
            }
            // The flag resumeGame decides the answer and age only fills it in: true with age 30
            // gives "t:30", true with age 12 gives "t:18", and false gives "f:0" at any age.
            Hub?.onCheckRealName(resume.GetBoolean() ? "t:" + Math.Max(age, 18) : "f:0");
        }
        catch (JsonException)
        {
            Log.Error("Aggregator function result is not a JSON object; ignored.");
        }
    }

    public void onFailed(string message) => Trace(nameof(onFailed), "msg: " + message);

    public void onPaySuccess(string result)
    {
        Trace(nameof(onPaySuccess), PayDetails(result));
        // The two flags tell the outcomes apart: true and false for success, false and false for
        // failure, false and true for a cancel. The order ids are logged but not passed on.
        QuickSDKTools.m_payCallback?.Invoke("", "", true, false, 1);
    }

    public void onPayFailed(string result)
    {
        Trace(nameof(onPayFailed), PayDetails(result));
        QuickSDKTools.m_payCallback?.Invoke("", "", false, false, 1);
    }

    public void onPayCancel(string result)
    {
        Trace(nameof(onPayCancel), PayDetails(result));
        QuickSDKTools.m_payCallback?.Invoke("Cancel", "", false, true, 1);
    }

    public void onExitSuccess()
    {
        Trace(nameof(onExitSuccess), "");
        QuickSDK.Sdk?.ExitGame();
    }

    public void onPrivaceAgree()
    {
        Trace(nameof(onPrivaceAgree), "");
        // Agreement lets the aggregator go on through StartAndroid; a refusal is only logged.
        QuickSDK.Sdk?.StartAndroid();
    }

    public void onPrivaceRefuse() => Trace(nameof(onPrivaceRefuse), "");

    readonly record struct QuickUser(string Uid, string Name, string Token, string Message);

    // The token is a credential: the log carries only its first characters.
    static QuickUser? User(string text, string title)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text ?? "");
            JsonElement root = doc.RootElement;
            // Both values must be JSON strings, so a numeric uid is refused; userName and msg are
            // optional.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("uid", out JsonElement uid) && uid.ValueKind == JsonValueKind.String
                && root.TryGetProperty("token", out JsonElement token) && token.ValueKind == JsonValueKind.String)
            {
                // The values are read out as strings here because the JSON elements cannot be used
                // once the document is disposed.
                var user = new QuickUser(uid.GetString()!, Text(root, "userName"), token.GetString()!, Text(root, "msg"));
                Trace(title, "uid: " + user.Uid + " ,username: " + user.Name + " ,userToken: " + Cut(user.Token) + ", msg: " + user.Message);
                return user;
            }
        }
        catch (JsonException) { }
        Log.Error("Aggregator user for " + title + " is malformed; ignored.");
        return null;
    }

    /// <summary>
    /// A token of up to eight characters is hidden whole; "abcdefghij" is logged as "abcd…".
    /// </summary>
    static string Cut(string token) => token.Length <= 8 ? "…" : token[..4] + "…";

    static string PayDetails(string text) =>
        "orderId: " + Member(text, "orderId") + ", cpOrderId: " + Member(text, "cpOrderId") + " ,extraParam" + Member(text, "extraParam");

    /// <summary>
    /// Unparsable text gives an empty result instead of an exception, so a bad detail cannot stop
    /// the handler that is logging it.
    /// </summary>
    static string Member(string text, string name)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text ?? "");
            return doc.RootElement.ValueKind == JsonValueKind.Object ? Text(doc.RootElement, name) : "";
        }
        catch (JsonException) { return ""; }
    }

    /// <summary>
    /// Needs an object as root. A string comes back without quotes, any other kind as its raw JSON:
    /// 12 gives "12" and null gives "null".
    /// </summary>
    static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText()) : "";
}
