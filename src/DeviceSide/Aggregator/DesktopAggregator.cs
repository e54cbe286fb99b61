using System.Text.Json;

namespace DeviceSide;

/// <summary>
/// The channel-aggregation SDK on the desktop. It records every call and answers as the aggregator
/// does, from the profile, with one-string messages (texts, or JSON objects for users, pay results and
/// function results) to the host object the device side answers, in a later frame. Profile answers:
/// "Answer.QuickInit", "Answer.QuickLogin", "Answer.QuickPay" (cancel unless the profile says
/// otherwise); the real-name result carries the profile's age and real-name flag.
/// </summary>
public sealed class DesktopAggregator
{
    public const int UserCentre = 102;
    public const int RealNameRegistration = 105;

    readonly DesktopAndroid side;
    readonly List<string> journal = [];

    internal DesktopAggregator(DesktopAndroid side) => this.side = side;

    /// <summary>The aggregator's own channel type.</summary>
    public int ChannelType { get; set; } = 1;

    /// <summary>The function ids this aggregator supports.</summary>
    public HashSet<int> Functions { get; } = [UserCentre, RealNameRegistration];

    /// <summary>Every call so far, in order, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Journal
    {
        get { lock (journal) return journal.ToArray(); }
    }

    public void ClearJournal()
    {
        lock (journal) journal.Clear();
    }

    SdkProfile Profile => side.Profile;

    public void Init()
    {
        Record("Init()");
        SdkAnswer a = Profile.AnswerFor("QuickInit");
        if (a.Outcome is SdkOutcome.Silent) return;
        if (a.Outcome is SdkOutcome.Success) side.AnswerReceiver(a, "onInitSuccess", "");
        else side.AnswerReceiver(a, "onInitFailed", Json(new { msg = "init " + a.Outcome.ToString().ToLowerInvariant() }));
    }

    /// <summary>The aggregator's Android implementation started directly (after its own consent).</summary>
    public void StartAndroid() => Record("StartAndroid()");

    public void Login()
    {
        Record("Login()");
        SdkAnswer a = Profile.AnswerFor("QuickLogin");
        if (a.Outcome is SdkOutcome.Silent) return;
        if (a.Outcome is SdkOutcome.Success)
            side.AnswerReceiver(a, "onLoginSuccess", Json(new { uid = Profile.Uid, userName = Profile.Uid, token = Profile.Token, msg = "" }));
        else side.AnswerReceiver(a, "onLoginFailed", Json(new { msg = "login " + a.Outcome.ToString().ToLowerInvariant() }));
    }

    public void Logout()
    {
        Record("Logout()");
        side.AnswerReceiver(default, "onLogoutSuccess", "");
    }

    public bool IsChannelHasExitDialog()
    {
        Record("IsChannelHasExitDialog()");
        return false;
    }

    public void Exit()
    {
        Record("Exit()");
        side.AnswerReceiver(default, "onExitSuccess", "");
    }

    public void ExitGame() => Record("ExitGame()");

    public bool IsFunctionSupported(int id)
    {
        Record($"IsFunctionSupported({id})");
        return Functions.Contains(id);
    }

    public string CallFunctionWithResult(int id)
    {
        Record($"CallFunctionWithResult({id})");
        return "";
    }

    public void CallFunction(int id)
    {
        Record($"CallFunction({id})");
        if (id == RealNameRegistration && Functions.Contains(id))
            side.AnswerReceiver(default, "onSucceed", Json(new { FunctionType = id, age = Profile.Age, resumeGame = Profile.RealName }));
    }

    /// <summary>A role report: 1 entering the game, 2 a created role, 3 an update.</summary>
    public void ReportRole(int kind, string roleJson) => Record($"ReportRole({kind}, {roleJson})");

    public void Pay(string orderJson, string roleJson)
    {
        Record($"Pay({orderJson}, {roleJson})");
        string cpOrderId = "", extra = "";
        try
        {
            using JsonDocument order = JsonDocument.Parse(orderJson);
            if (order.RootElement.TryGetProperty("cpOrderID", out JsonElement c)) cpOrderId = c.GetString() ?? "";
            if (order.RootElement.TryGetProperty("extrasParams", out JsonElement e)) extra = e.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        SdkAnswer a = Profile.AnswerFor("QuickPay");
        string method = a.Outcome switch
        {
            SdkOutcome.Success => "onPaySuccess",
            SdkOutcome.Failure => "onPayFailed",
            SdkOutcome.Cancel => "onPayCancel",
            _ => "",
        };
        if (method.Length > 0) side.AnswerReceiver(a, method, Json(new { orderId = "desktop-" + cpOrderId, cpOrderId, extraParam = extra }));
    }

    static string Json(object value) => JsonSerializer.Serialize(value);

    void Record(string call)
    {
        lock (journal) journal.Add(call);
    }
}
