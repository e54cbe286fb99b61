namespace DeviceSide;

/// <summary>
/// The customer-service SDK on the desktop. It records every call and opens no screen; its
/// initialised callback runs in a later frame, as the profile's "Answer.CustomerServiceInit" says
/// (success unless told otherwise). The journal stays in memory: the app key is never logged.
/// </summary>
public sealed class DesktopCustomerService
{
    readonly DesktopAndroid side;
    readonly List<string> journal = [];
    Action<bool, string>? initialised;

    internal DesktopCustomerService(DesktopAndroid side) => this.side = side;

    /// <summary>Every call so far, in order, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Journal
    {
        get { lock (journal) return journal.ToArray(); }
    }

    /// <summary>The player's details last sent; null before any or after a reset.</summary>
    public CustomerServiceUser? User { get; private set; }

    public void ClearJournal()
    {
        lock (journal) journal.Clear();
    }

    public void EnableLogging(bool on) => Record($"EnableLogging({(on ? "true" : "false")})");

    public void Init(string appKey, string domain, string appId)
    {
        Record($"Init({appKey}, {domain}, {appId})");
        SdkAnswer answer = side.Profile.AnswerFor("CustomerServiceInit");
        if (answer.Outcome == SdkOutcome.Silent) return;
        bool ok = answer.Outcome == SdkOutcome.Success;
        side.Later(answer.DelayFrames, () => initialised?.Invoke(ok, ok ? "desktop customer service ready" : "desktop customer service: start refused"));
    }

    public void OnInitialized(Action<bool, string>? callback)
    {
        Record("OnInitialized()");
        initialised = callback;
    }

    public void Show(string entranceId)
    {
        Record($"Show({entranceId})");
        Kiln.Log.Info($"Desktop customer service: entrance {entranceId} (nothing opened).");
    }

    public void UpdateUserInfo(CustomerServiceUser user)
    {
        Record($"UpdateUserInfo({user.UserId}, {user.UserName}, {user.ServerId}, {user.UserTags}, {(user.SyncCrm ? "crm" : "no crm")})");
        User = user;
    }

    public void ResetUserInfo()
    {
        Record("ResetUserInfo()");
        User = null;
    }

    void Record(string call)
    {
        lock (journal) journal.Add(call);
    }
}
