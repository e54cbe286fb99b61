using System.Globalization;

namespace DeviceSide;

/// <summary>
/// The analytics SDK on the desktop. It sends nothing: every event, user-property change and control
/// call is kept, in order, in a bounded in-memory journal (the oldest entries go first), with each
/// event carrying the super properties set at the time it was queued, its own properties over them.
/// The clock calibration asks <see cref="NtpTime"/>, which a test replaces to make attempts fail.
/// </summary>
public sealed class DesktopAnalytics
{
    public const int DefaultCapacity = 1024;

    readonly object gate = new();
    readonly Queue<AnalyticsRecord> journal = new();
    readonly Dictionary<string, object> superProperties = new(StringComparer.Ordinal);

    public DesktopAnalytics(string deviceId) => DeviceId = deviceId;

    /// <summary>How many entries the journal keeps.</summary>
    public int Capacity { get; set; } = DefaultCapacity;

    /// <summary>The SDK's own device id (changes only with a reinstall).</summary>
    public string DeviceId { get; set; }

    public string DistinctId { get; private set; } = "";
    public string AccountId { get; private set; } = "";
    public bool TrackingEnabled { get; private set; } = true;
    public string TrackingStatus { get; private set; } = "normal";
    public int AutoTrackFlags { get; private set; }
    public bool TimeCalibrated { get; private set; }

    /// <summary>Answers the time of an NTP host; throws when the host does not answer.</summary>
    public Func<string, DateTime> NtpTime { get; set; } = _ => DateTime.UtcNow;

    /// <summary>The journal, oldest first.</summary>
    public IReadOnlyList<AnalyticsRecord> Journal
    {
        get { lock (gate) return journal.ToArray(); }
    }

    /// <summary>The journal entries of one kind, oldest first.</summary>
    public IReadOnlyList<AnalyticsRecord> Of(string kind) => Journal.Where(r => r.Kind == kind).ToArray();

    public void ClearJournal()
    {
        lock (gate) journal.Clear();
    }

    public void Identify(string distinctId)
    {
        DistinctId = distinctId ?? "";
        Add("identify", DistinctId);
    }

    public void Login(string accountId)
    {
        AccountId = accountId ?? "";
        Add("login", AccountId);
    }

    public void Logout()
    {
        AccountId = "";
        Add("logout", "");
    }

    public void Track(string eventName, IReadOnlyDictionary<string, object>? properties) => AddEvent("track", eventName, properties, "");

    public void TrackFirst(string eventName, IReadOnlyDictionary<string, object>? properties, string checkId) =>
        AddEvent("first", eventName, properties, checkId ?? "");

    public void TrackUpdatable(string eventName, string eventId, IReadOnlyDictionary<string, object>? properties) =>
        AddEvent("updatable", eventName, properties, eventId ?? "");

    /// <summary>An overwritable event; <paramref name="time"/> null leaves the event time to the SDK.</summary>
    public void TrackOverwritable(string eventName, string eventId, IReadOnlyDictionary<string, object>? properties, DateTime? time) =>
        AddEvent("overwritable", eventName, properties,
            (eventId ?? "") + (time is { } t ? " @" + t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) : ""));

    public void SetSuperProperties(IReadOnlyDictionary<string, object>? properties)
    {
        lock (gate)
            foreach ((string key, object value) in properties ?? new Dictionary<string, object>()) superProperties[key] = value;
        Add("super_set", "", properties);
    }

    public void UnsetSuperProperty(string name)
    {
        lock (gate) superProperties.Remove(name ?? "");
        Add("super_unset", name ?? "");
    }

    public void ClearSuperProperties()
    {
        lock (gate) superProperties.Clear();
        Add("super_clear", "");
    }

    public Dictionary<string, object> GetSuperProperties()
    {
        lock (gate) return new(superProperties, StringComparer.Ordinal);
    }

    public void UserSet(IReadOnlyDictionary<string, object>? properties) => Add("user_set", "", properties);

    public void UserSetOnce(IReadOnlyDictionary<string, object>? properties) => Add("user_set_once", "", properties);

    public void UserAdd(IReadOnlyDictionary<string, object>? properties) => Add("user_add", "", properties);

    public void UserUnset(IReadOnlyList<string>? names) => Add("user_unset", string.Join(",", names ?? []));

    public void UserDelete() => Add("user_delete", "");

    public void EnableAutoTrack(int flags)
    {
        AutoTrackFlags = flags;
        Add("auto_track", flags.ToString(CultureInfo.InvariantCulture));
    }

    public void EnableTracking(bool on)
    {
        TrackingEnabled = on;
        Add("tracking", on ? "enabled" : "disabled");
    }

    public void SetTrackingStatus(string status)
    {
        TrackingStatus = status;
        Add("tracking", status);
    }

    public void Flush() => Add("flush", "");

    public void CalibrateTime(long unixMilliseconds)
    {
        TimeCalibrated = true;
        Add("calibrate", unixMilliseconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Calibrates against an NTP host; an unreachable host throws, as the SDK does.</summary>
    public void CalibrateTimeWithNtp(string host)
    {
        Add("ntp", host ?? "");
        NtpTime(host ?? "");
        TimeCalibrated = true;
    }

    /// <summary>Starts the SDK with one project entry (the consent-refused start brings its own).</summary>
    public void StartWithProject(string appId, string serverUrl, int mode, int timeZone, bool logging, int networkType) =>
        Add("start", appId, null, string.Create(CultureInfo.InvariantCulture,
            $"{WithoutQuery(serverUrl)} mode {mode} zone {timeZone} log {logging} net {networkType}"));

    static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    void AddEvent(string kind, string name, IReadOnlyDictionary<string, object>? properties, string detail)
    {
        Dictionary<string, object> carried;
        lock (gate) carried = new(superProperties, StringComparer.Ordinal);
        foreach ((string key, object value) in properties ?? new Dictionary<string, object>()) carried[key] = value;
        Add(kind, name ?? "", carried, detail);
    }

    void Add(string kind, string name, IReadOnlyDictionary<string, object>? properties = null, string detail = "")
    {
        var record = new AnalyticsRecord(kind, name,
            properties is null ? new Dictionary<string, object>() : new Dictionary<string, object>(properties, StringComparer.Ordinal), detail);
        lock (gate)
        {
            journal.Enqueue(record);
            while (journal.Count > Math.Max(1, Capacity)) journal.Dequeue();
        }
    }
}
