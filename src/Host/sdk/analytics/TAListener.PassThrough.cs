/*
 * Finds or creates the listener, runs the consent-refused start, and forwards events and property
 * changes to the device's analytics SDK. Both creation paths search the scenes first and adopt a
 * listener found there through Become, which also connects the SdkLinks callbacks. The forwarding
 * methods fetch Sdk at each call, so without one they log a warning and do nothing, and the
 * getters return empty values. Unlike the start-up reports, they do not check CanTraceStack.
 */
using DeviceSide;
using Kiln;

namespace Kel;

public sealed partial class TAListener
{
    /// <summary>Makes sure a listener exists: one in the loaded scenes, or a new object "Tracking".</summary>
    public static void InitTaListen()
    {
        if (Instance is not null) return;
        if (FindInScenes() is { } found)
        {
            // A listener found here has not registered itself, for instance because its object is
            // inactive, so it is registered by hand.
            Become(found);
            return;
        }
        var tracking = new SceneObject("Tracking");
        tracking.AddComponent<DesktopAnalyticsComponent>();
        // No Become is needed: the component's own Awake registers it while no other listener is.
        tracking.AddComponent<TAListener>();
    }

    /// <summary>The consent-refused start: a listener with its own project, the reduced start, then the refusal.</summary>
    public static void OnPrivacyFailed(int def_cps_id, string deid)
    {
        if (Instance is null)
        {
            if (FindInScenes() is { } found) Become(found);
            else
            {
                var holder = new SceneObject("TAListener");
                holder.AddComponent<TAListener>();
                holder.AddComponent<DesktopAnalyticsComponent>();
                // The project is started only when a listener had to be created; with an existing
                // one the SDK is used as it stands.
                Sdk?.StartWithProject(FailedStartAppId, FailedStartServerUrl, mode: 0, timeZone: 0, logging: true, networkType: 1);
            }
        }
        // Read again because the block above may just have set it; without a listener nothing is
        // reported.
        if (Instance is not { } listener) return;
        listener.StartFailedTAListener(def_cps_id, deid);
        if (Sdk is not { } sdk) return;
        sdk.Track("refused_gdpr", null);
        int channel = CommonParam.GetChannelId();
        sdk.UserSetOnce(new Dictionary<string, object>(StringComparer.Ordinal) { ["first_cid"] = channel, ["first_cps_id"] = def_cps_id });
        sdk.Flush();
    }

    /// <summary>The reduced start of the consent-refused path.</summary>
    public void StartFailedTAListener(int def_cps_id, string deid)
    {
        if (!CanTraceStack() || Sdk is not { } sdk) return;
        sdk.Identify(deid ?? "");
        CalibrateTimeNTP(NtpHost);
        sdk.Logout();
        // Set before the events below so that they carry these properties. The set is smaller than
        // in StartTAListener: no android_id, imei, oaid, uuid or idfv.
        sdk.SetSuperProperties(new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["def_cid"] = CommonParam.GetChannelId(),
            ["def_cps_id"] = def_cps_id,
            ["def_sdk_id"] = "",
            ["deid"] = deid ?? "",
            ["acc_type"] = AccountType,
        });
        // Reports the new device only while "_FirstEnter" is 0, whereas the de_event that follows
        // is sent on each call.
        TraceFirstEvent();
        sdk.Track("de_event", new Dictionary<string, object> { ["de_event_id"] = 1 });
        sdk.Flush();
    }

    static TAListener? FindInScenes()
    {
        Engine engine = Engine.Current;
        // The loaded scenes come first and the persistent scene last; the first match wins,
        // inactive objects included.
        foreach (Scene scene in engine.LoadedScenes.Append(engine.PersistentScene))
            foreach (SceneObject root in scene.GetRootObjects())
                if (root.GetComponentInChildren<TAListener>(includeInactive: true) is { } found) return found;
        return null;
    }

    public void Login(string userID) => Sdk?.Login(userID);

    public void Logout() => Sdk?.Logout();

    /// <summary>Sets the distinct id; null means the analytics device id.</summary>
    public void SetIdentify(string? id) => Sdk?.Identify(id ?? GetDeviceID());

    public string GetIdentify() => Sdk?.DistinctId ?? "";

    public void Track(string eventName, Dictionary<string, object>? properties) => Sdk?.Track(eventName, properties);

    /// <summary>The form with a project argument; the project is not used.</summary>
    public void Track(string eventName, Dictionary<string, object>? properties, string appId) => Sdk?.Track(eventName, properties);

    public void TraceTDFirstEvent(string eventName, Dictionary<string, object>? properties, string account) =>
        Sdk?.TrackFirst(eventName, properties, account);

    public void TraceUpdateEvent(string eventName, string eventID, Dictionary<string, object>? properties) =>
        Sdk?.TrackUpdatable(eventName, eventID, properties);

    /// <summary>An overwritable event; a timestamp other than -1 is local-time ticks and becomes the event time.</summary>
    public void TraceOverWritableEvent(string eventName, string eventID, Dictionary<string, object>? properties, long timestamp)
    {
        DateTime? time = null;
        if (timestamp != -1)
        {
            // The DateTime constructor throws outside this range, so a bad value costs one event
            // and a warning instead of an exception. For example, -2 is rejected here, while -1
            // skips the block and sends no explicit time.
            if (timestamp < DateTime.MinValue.Ticks || timestamp > DateTime.MaxValue.Ticks)
            {
                Log.Warning("Analytics event \"" + eventName + "\": the timestamp is out of range; the event is not sent.");
                return;
            }
            // The kind only labels the ticks as local time; nothing is converted.
            time = new DateTime(timestamp, DateTimeKind.Local);
        }
        Sdk?.TrackOverwritable(eventName, eventID, properties, time);
    }

    public void SetSuperProperties(Dictionary<string, object>? properties) => Sdk?.SetSuperProperties(properties);

    public void UnsetSuperProperty(string propertyName) => Sdk?.UnsetSuperProperty(propertyName);

    public void ClearSuperProperties() => Sdk?.ClearSuperProperties();

    /// <summary>
    /// Without an SDK the caller gets a new empty dictionary, not null.
    /// </summary>
    public Dictionary<string, object> GetSuperProperties() => Sdk?.GetSuperProperties() ?? [];

    /// <summary>
    /// Empty texts are dropped, so they cannot overwrite a value the user already has.
    /// </summary>
    public void UserSet(Dictionary<string, object>? properties) => Sdk?.UserSet(WithoutEmptyTexts(properties));

    public void UserSetOnce(Dictionary<string, object>? properties) => Sdk?.UserSetOnce(WithoutEmptyTexts(properties));

    /// <summary>
    /// Passed on unfiltered, unlike UserSet and UserSetOnce.
    /// </summary>
    public void UserAdd(Dictionary<string, object>? properties) => Sdk?.UserAdd(properties);

    public void UserUnset(List<string>? properties) => Sdk?.UserUnset(properties);

    public void UserDelete() => Sdk?.UserDelete();

    public void EnableAutoTrack(int flag) => Sdk?.EnableAutoTrack(flag);

    public void EnableTracking(bool enabled) => Sdk?.EnableTracking(enabled);

    public void OptOutTracking() => Sdk?.SetTrackingStatus("stop");

    public void OptOutTrackingAndDeleteUser() => Sdk?.SetTrackingStatus("stop_and_delete_user");

    public void OptInTracking() => Sdk?.SetTrackingStatus("normal");

    public void Flush() => Sdk?.Flush();

    public void CalibrateTime(long timestamp) => Sdk?.CalibrateTime(timestamp);

    /// <summary>
    /// Builds a new dictionary and leaves the caller's unchanged: "a" = "" and "b" = 0 leave only
    /// "b". Null stays null, and a dictionary of nothing but empty texts becomes an empty one.
    /// </summary>
    static Dictionary<string, object>? WithoutEmptyTexts(Dictionary<string, object>? properties) =>
        properties?.Where(p => p.Value is not "").ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
}
