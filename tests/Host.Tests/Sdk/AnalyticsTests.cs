/*
 * Drives TAListener from C# and from Lua, then compares the records left in the desktop SDK's
 * journal by kind, name, order and properties. Most C# tests build a Setup, which makes a ready
 * hub and a listener and then empties the journal, so that fixed positions in it can be checked.
 * The script tests use SdkScriptFixture and run Lua chunks against a listener they add themselves.
 * TAListener keeps its instance and IDFA in statics, so tests reset them at the start or the end.
 * Both classes are in the same xUnit collection and so do not run in parallel with each other.
 */
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Sdk;

/// <summary>The analytics listener against the desktop analytics SDK's journal.</summary>
[Collection(HostStatics.Name)]
public sealed class AnalyticsTests
{
    /// <summary>
    /// Owns the fixture, and must be disposed for the listener's statics to be reset. Each test
    /// makes its own, so no journal entries carry over.
    /// </summary>
    sealed class Setup : IDisposable
    {
        public SdkFixture F { get; }
        public SDKListener Hub { get; }
        public TAListener Listener { get; }
        public DesktopAnalytics Sdk => F.Side.Analytics;

        /// <summary>
        /// The channel, promotion id and consent flag must be settled before the listener starts,
        /// because the start-up reports depend on them. The defaults give the full sequence of
        /// thirteen entries checked in the first test.
        /// </summary>
        public Setup(string channel = "Developing", int cpsid = 1001, bool consented = true)
        {
            var profile = new SdkProfile();
            // Metadata holds text, so the number is written culture-independently; the listener
            // later reports it as the int 1001.
            profile.MetaData["cpsid"] = cpsid.ToString(System.Globalization.CultureInfo.InvariantCulture);
            F = new SdkFixture(channel, profile: profile);
            // Drops any listener left in the static by an earlier test before the hub is made
            // ready.
            TAListener.mInstance = null;
            Hub = F.ReadyHub();
            if (consented) Settings.SetInt("PrivacyInit", 1);
            Listener = new SceneObject("Tracking").AddComponent<TAListener>();
            // Comes last so that whatever the hub and the new component recorded is gone and index
            // 0 is the first entry the test itself causes.
            F.Side.ClearJournal();
        }

        /// <summary>
        /// A record without a name leaves a trailing space, which is why the expected texts read
        /// "logout " and "flush ".
        /// </summary>
        public string[] Entries() => Sdk.Journal.Select(r => r.Kind + " " + r.Name).ToArray();

        /// <summary>
        /// Statics outlive the fixture, so they are reset here; otherwise the next test would find
        /// this listener and its IDFA.
        /// </summary>
        public void Dispose()
        {
            TAListener.mInstance = null;
            TAListener.IDFA = "";
            F.Dispose();
        }
    }

    [Fact]
    public void The_first_start_reports_in_order_with_the_super_properties_in_order()
    {
        // The positions used below follow from the list: 3 is the first super_set, 4 the
        // new_device event, 5 the first user_set_once, 7 de_event, and 9 and 10 the two set-once
        // records that follow agree_gdpr.
        using var s = new Setup();
        s.Listener.StartTAListener();
        Assert.Equal(
            [
                "identify desktop-device", "ntp pool.ntp.org", "logout ", "super_set ",
                "first new_device", "user_set_once ", "flush ",
                "track de_event", "track agree_gdpr", "user_set_once ", "user_set_once ", "super_set ", "flush ",
            ],
            s.Entries());
        IReadOnlyList<AnalyticsRecord> j = s.Sdk.Journal;
        // The keys are compared as a sequence, so a property added, dropped or moved in the
        // listener makes this fail even if the values are right.
        Assert.Equal(["def_cid", "def_cps_id", "android_id", "imei", "oaid", "uuid", "def_sdk_id", "deid", "acc_type", "idfv"], j[3].Properties.Keys);
        Assert.Equal(1001, j[3].Properties["def_cps_id"]);
        // The first-time event carries the device id as its detail.
        Assert.Equal("desktop-device", j[4].Detail);
        Assert.Equal(["deid", "cid", "cps_id", "acc_type"], j[5].Properties.Keys);
        Assert.Equal(1, j[7].Properties["de_event_id"]);
        Assert.Equal("sdk_account", j[7].Properties["acc_type"]);
        Assert.Equal(["android_id", "imei", "uuid", "first_cid", "first_cps_id", "cid", "cps_id", "deid", "idfv"], j[9].Properties.Keys);
        Assert.Equal("desktop-oaid", j[10].Properties["oaid"]);
        Assert.True(s.Listener.calNTP);
    }

    [Fact]
    public void A_second_start_sends_de_event_again_but_no_new_device_nor_consent()
    {
        // Without the consent setting the super_set entry is still at position 3, but it has no
        // android_id.
        using var s = new Setup(consented: false);
        s.Listener.StartTAListener();
        Assert.DoesNotContain("android_id", s.Sdk.Journal[3].Properties.Keys);
        // Leaves only the second start's entries, so the absences below are not hidden by the
        // first start.
        s.Sdk.ClearJournal();
        s.Listener.StartTAListener();
        string[] second = s.Entries();
        Assert.Contains("track de_event", second);
        Assert.DoesNotContain("first new_device", second);
        Assert.DoesNotContain("track agree_gdpr", second);
        Assert.DoesNotContain("user_set_once ", second);
    }

    [Fact]
    public void Aggregator_promotion_ids_send_no_device_events_and_repeat_the_set_once_properties()
    {
        // With 10015 IsQuickCpsid is true. The loop starts twice because an ordinary id sends no
        // user_set_once on its second start, while this one must send first_cps_id both times.
        using var s = new Setup(cpsid: 10015);
        Assert.True(s.Listener.IsQuickCpsid());
        for (int start = 0; start < 2; start++)
        {
            s.Sdk.ClearJournal();
            s.Listener.StartTAListener();
            string[] entries = s.Entries();
            Assert.DoesNotContain("first new_device", entries);
            Assert.DoesNotContain("track de_event", entries);
            Assert.DoesNotContain("track agree_gdpr", entries);
            // The key is tested before it is read, since other user_set_once records may lack it
            // and the indexer would throw.
            Assert.Contains(s.Sdk.Of("user_set_once"), r => r.Properties.ContainsKey("first_cps_id") && (int)r.Properties["first_cps_id"] == 10015);
        }
    }

    [Fact]
    public void On_wetest_the_start_up_reports_are_off_and_the_pass_through_works()
    {
        // This channel turns CanTraceStack off. All four start-up calls must then leave the
        // journal empty, without even an identify or ntp entry, while a plain Track still gets
        // through.
        using var s = new Setup(channel: "Wetest");
        Assert.False(TAListener.CanTraceStack());
        s.Listener.StartTAListener();
        s.Listener.TraceFirstEvent();
        s.Listener.TraceDevice(2);
        s.Listener.SetAppVersion();
        Assert.Empty(s.Sdk.Journal);
        s.Listener.Track("shop_open", new() { ["tab"] = "gems" });
        Assert.Equal(["track shop_open"], s.Entries());
    }

    [Fact]
    public void An_update_step_is_sent_once_per_analytics_device_id()
    {
        // The second TraceDevice(2) sends no event, so steps 2, 2, 3 give tracks 2 and 3. After
        // the device id changes, step 2 counts as new and makes a third track. Every call flushes,
        // including the repeated one, hence four flushes for three tracks.
        using var s = new Setup();
        s.Listener.TraceDevice(2);
        s.Listener.TraceDevice(2);
        s.Listener.TraceDevice(3);
        Assert.Equal([2, 3], s.Sdk.Of("track").Select(r => (int)r.Properties["de_event_id"]));
        s.Sdk.DeviceId = "reinstalled-device";
        s.Listener.TraceDevice(2);
        Assert.Equal(3, s.Sdk.Of("track").Count);
        Assert.Equal(4, s.Sdk.Of("flush").Count);
    }

    // failing attempts before the NTP host answers (-1: never), calibrated, attempts left afterwards, attempts made
    [Theory]
    [InlineData(0, true, 3, 1)]
    [InlineData(2, true, 1, 3)]
    [InlineData(-1, false, 3, 3)]
    public void The_ntp_calibration_has_three_attempts(int failures, bool calibrated, int left, int attempts)
    {
        // With two failures, attempts 1 and 2 throw and the third answers, so retryNtp falls from
        // 3 to 1. When no attempt succeeds, the calls stop after three and the counter reads 3
        // again, not 0.
        using var s = new Setup();
        int asked = 0;
        s.Sdk.NtpTime = host =>
        {
            // Counted before the throw so that failed attempts are included; a negative failures
            // value makes each one fail.
            asked++;
            if (failures < 0 || asked <= failures) throw new TimeoutException("no answer from " + host);
            return new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        };
        s.Listener.CalibrateTimeNTP("ntp.test");
        Assert.Equal(calibrated, s.Listener.calNTP);
        Assert.Equal(left, s.Listener.retryNtp);
        Assert.Equal(attempts, asked);
        // An attempt is recorded in the journal whether or not the host answers.
        Assert.Equal(attempts, s.Sdk.Of("ntp").Count);
    }

    [Fact]
    public void Idfa_and_caids_are_set_once_on_the_user_the_first_time_only_and_one_empty_caid_changes_nothing()
    {
        // Both calls with one empty value must leave the journal untouched. The pair c1, c2 then
        // makes the single user_set_once, and c3, c4 only replaces the super property, so caid1
        // ends as c3.
        using var s = new Setup();
        s.Listener.RefreshCaids("c1", "");
        s.Listener.RefreshCaids("", "c2");
        Assert.Empty(s.Sdk.Journal);
        s.Listener.RefreshCaids("c1", "c2");
        s.Listener.RefreshCaids("c3", "c4");
        Assert.Single(s.Sdk.Of("user_set_once"));
        Assert.Equal("c3", s.Sdk.GetSuperProperties()["caid1"]);

        // Goes through the link that leads to the listener, as opposed to the direct call after
        // it. Only the first IDFA adds a user_set_once, making two with the one from the caids,
        // while the static and the super property take the latest value.
        SdkLinks.AnalyticsIdfa!("idfa-1");
        s.Listener.SetIdfaValue("idfa-2");
        Assert.Equal("idfa-2", TAListener.IDFA);
        Assert.Equal(2, s.Sdk.Of("user_set_once").Count);
        Assert.Equal("idfa-2", s.Sdk.GetSuperProperties()["idfa"]);
    }

    [Fact]
    public void The_hub_hands_the_oaid_to_the_listener()
    {
        using var s = new Setup();
        // The recorded property is desktop-oaid, the same value the start-up test sees, and not
        // the text passed to the hub here.
        s.Hub.onOAIDInitSucceed("oaid-9");
        Assert.Equal("desktop-oaid", s.Sdk.Of("user_set_once").Single().Properties["oaid"]);
        Assert.Equal("flush ", s.Entries()[^1]);
        // Destroying the listener must also clear its link. One frame is run first, so the check
        // does not depend on the link being cleared at once.
        EngineObject.DestroyImmediate(s.Listener.SceneObject);
        s.F.Frames(1);
        Assert.Null(SdkLinks.AnalyticsOaid);
    }

    [Fact]
    public void Events_carry_the_super_properties_of_their_time_and_the_journal_is_bounded()
    {
        // Four entries are written with a capacity of 3, so the oldest, the super_set, is dropped
        // and "track a" moves to index 0. That event's own vip of 2 wins over the super property's
        // 1 for itself only; "track b" shows 1 again. The zone removed later stays in the first
        // record.
        using var s = new Setup();
        s.Sdk.Capacity = 3;
        s.Listener.SetSuperProperties(new() { ["zone"] = "east", ["vip"] = 1L });
        s.Listener.Track("a", new() { ["vip"] = 2L });
        s.Listener.UnsetSuperProperty("zone");
        s.Listener.Track("b", null);
        Assert.Equal(["track a", "super_unset zone", "track b"], s.Entries());
        Assert.Equal(new Dictionary<string, object> { ["zone"] = "east", ["vip"] = 2L }, s.Sdk.Journal[0].Properties);
        Assert.Equal(new Dictionary<string, object> { ["vip"] = 1L }, s.Sdk.Journal[2].Properties);
        s.Listener.ClearSuperProperties();
        Assert.Empty(s.Listener.GetSuperProperties());
    }

    [Fact]
    public void The_consent_refused_start_makes_its_own_listener_and_reports_the_refusal()
    {
        using var s = new Setup();
        // Setup has already made a listener, so it is destroyed and a frame run; otherwise
        // OnPrivacyFailed would not have to create its own.
        EngineObject.DestroyImmediate(s.Listener.SceneObject);
        s.F.Frames(1);
        Assert.Null(TAListener.Instance);
        // Both statics must be set before the call, because the "start" entry is built from them.
        TAListener.FailedStartAppId = "0123456789abcdef0123456789abcdef";
        TAListener.FailedStartServerUrl = "https://receiver.test/sync?token=secret";
        try
        {
            TAListener.OnPrivacyFailed(2002, "refused-device");
            Assert.NotNull(TAListener.Instance);
            Assert.Equal("TAListener", TAListener.Instance!.SceneObject.Name);
            Assert.Equal(
                [
                    "start 0123456789abcdef0123456789abcdef", "identify refused-device", "ntp pool.ntp.org", "logout ", "super_set ",
                    "first new_device", "user_set_once ", "flush ", "track de_event", "flush ",
                    "track refused_gdpr", "user_set_once ", "flush ",
                ],
                s.Entries());
            // The configured address has a query part, and the journal's detail shows it cut off.
            Assert.Equal("https://receiver.test/sync mode 0 zone 0 log True net 1", s.Sdk.Journal[0].Detail);
            // The ids come from the call's argument, 2002, not from the 1001 in the profile.
            // Position 4 is the super_set, and the last but one is the user_set_once after
            // refused_gdpr.
            Assert.Equal(2002, s.Sdk.Journal[4].Properties["def_cps_id"]);
            Assert.Equal(2002, s.Sdk.Journal[^2].Properties["first_cps_id"]);
        }
        finally
        {
            // Setup.Dispose does not reset these two statics, so they are emptied here even when
            // an assertion fails.
            TAListener.FailedStartAppId = "";
            TAListener.FailedStartServerUrl = "";
        }
    }

    [Fact]
    public void InitTaListen_takes_a_listener_in_the_scenes_or_makes_the_tracking_object()
    {
        // Only the static is cleared at first, while the component stays in the scene, so
        // InitTaListen must find that one. Once it is destroyed, a new "Tracking" object is made
        // that also carries the desktop analytics component.
        using var s = new Setup();
        TAListener.mInstance = null;
        TAListener.InitTaListen();
        Assert.Same(s.Listener, TAListener.Instance);
        EngineObject.DestroyImmediate(s.Listener.SceneObject);
        s.F.Frames(1);
        TAListener.InitTaListen();
        Assert.Equal("Tracking", TAListener.Instance!.SceneObject.Name);
        Assert.NotNull(TAListener.Instance.GetComponent<DesktopAnalyticsComponent>());
    }

    [Fact]
    public void Overwritable_event_times_are_local_ticks_and_out_of_range_ones_are_refused()
    {
        // Ticks of a local time are formatted unchanged. With -1 the event is still sent but has
        // no time in its detail, while long.MaxValue, beyond what a DateTime can hold, drops the
        // event and logs a warning.
        using var s = new Setup();
        long ticks = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local).Ticks;
        s.Listener.TraceOverWritableEvent("level", "e1", null, ticks);
        s.Listener.TraceOverWritableEvent("level", "e2", null, -1);
        s.Listener.TraceOverWritableEvent("level", "e3", null, long.MaxValue);
        Assert.Equal(["e1 @2026-03-04 05:06:07.000", "e2"], s.Sdk.Of("overwritable").Select(r => r.Detail));
        Assert.Contains(s.F.Log.Warnings, w => w.Contains("out of range"));
    }
}

/// <summary>Every script-facing member of the analytics listener, called from Lua.</summary>
[Collection(HostStatics.Name)]
public sealed class AnalyticsScriptSurfaceTests
{
    /// <summary>
    /// Ends in a space so that a statement can follow directly; chunks for static members leave it
    /// out.
    /// </summary>
    const string L = "local t = Kel.TAListener.Instance ";

    // Lua chunk, its result, the last journal entry (null: none checked)
    public static TheoryData<string, object?, string?> Members => new()
    {
        { "return Kel.TAListener.GetInstance() == Kel.TAListener.Instance", true, null },
        { "Kel.TAListener.IDFA = 'x' return Kel.TAListener.IDFA", "x", null },
        { L + "return t.retryNtp", 3L, null },
        { L + "t:CalibrateTimeNTP('ntp.test') return t.calNTP", true, "ntp ntp.test" },
        { L + "t:StartTAListener() return true", true, "flush " },
        { L + "t:TraceDevice(2) return true", true, "flush " },
        { L + "t:TraceFirstEvent() return true", true, "flush " },
        { L + "t:SetAppVersion() return true", true, "super_set " },
        { L + "t:SetIdfaValue('i') return Kel.TAListener.IDFA", "i", "user_set_once " },
        { L + "t:RefreshCaids('a', 'b') return true", true, "user_set_once " },
        { "Kel.TAListener.InitTaListen() return Kel.TAListener.Instance ~= nil", true, null },
        { "Kel.TAListener.OnPrivacyFailed(7, 'd') return true", true, "flush " },
        { L + "t:StartFailedTAListener(7, 'd') return true", true, "flush " },
        { "return Kel.TAListener.CanTraceStack()", true, null },
        { L + "return t:IsQuickCpsid()", false, null },
        { "return Kel.TAListener.GetDeviceID()", "desktop-device", null },
        { L + "t:Login('acc') return true", true, "login acc" },
        { L + "t:Logout() return true", true, "logout " },
        { L + "t:SetIdentify('me') return t:GetIdentify()", "me", "identify me" },
        { L + "t:SetIdentify(nil) return t:GetIdentify()", "desktop-device", "identify desktop-device" },
        { L + "t:Track('ev', { a = 1 }) return true", true, "track ev" },
        { L + "t:Track('ev', { a = 1 }, 'other-project') return true", true, "track ev" },
        { L + "t:TraceTDFirstEvent('first', {}, 'acc') return true", true, "first first" },
        { L + "t:TraceUpdateEvent('up', 'id1', { n = 2 }) return true", true, "updatable up" },
        { L + "t:TraceOverWritableEvent('ow', 'id2', {}, -1) return true", true, "overwritable ow" },
        { L + "t:SetSuperProperties({ zone = 'e' }) return t:GetSuperProperties().zone", "e", "super_set " },
        { L + "t:UnsetSuperProperty('zone') return true", true, "super_unset zone" },
        { L + "t:ClearSuperProperties() return true", true, "super_clear " },
        { L + "t:UserSet({ name = 'n', empty = '' }) return true", true, "user_set " },
        { L + "t:UserSetOnce({ a = '', b = 0, c = 'x' }) return true", true, "user_set_once " },
        { L + "t:UserAdd({ gold = 5 }) return true", true, "user_add " },
        { L + "t:UserUnset({ 'a', 'b' }) return true", true, "user_unset a,b" },
        { L + "t:UserDelete() return true", true, "user_delete " },
        { L + "t:EnableAutoTrack(3) return true", true, "auto_track 3" },
        { L + "t:EnableTracking(false) return true", true, "tracking disabled" },
        { L + "t:OptOutTracking() return true", true, "tracking stop" },
        { L + "t:OptOutTrackingAndDeleteUser() return true", true, "tracking stop_and_delete_user" },
        { L + "t:OptInTracking() return true", true, "tracking normal" },
        { L + "t:Flush() return true", true, "flush " },
        { L + "t:CalibrateTime(1700000000000) return true", true, "calibrate 1700000000000" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void A_script_calls_each_member(string chunk, object? expected, string? last)
    {
        // Setup is not used here, so the static is cleared and the listener added by hand, in that
        // order.
        using var f = new SdkScriptFixture();
        TAListener.mInstance = null;
        new SceneObject("Tracking").AddComponent<TAListener>();
        try
        {
            f.Side.Analytics.ClearJournal();
            // Run returns a list of results, and the first is compared. Lua integers arrive as
            // long, which is why retryNtp is expected as 3L.
            Assert.Equal(expected, f.Run(chunk)[0]);
            if (last is not null)
            {
                // Only the last record is compared, so a call that writes several, such as
                // StartTAListener, is checked by its closing flush.
                AnalyticsRecord record = f.Side.Analytics.Journal[^1];
                Assert.Equal(last, record.Kind + " " + record.Name);
            }
        }
        finally
        {
            TAListener.mInstance = null;
            TAListener.IDFA = "";
        }
    }

    [Fact]
    public void Set_and_set_once_from_a_script_drop_empty_texts_only()
    {
        using var f = new SdkScriptFixture();
        TAListener.mInstance = null;
        new SceneObject("Tracking").AddComponent<TAListener>();
        try
        {
            f.Run("Kel.TAListener.Instance:UserSetOnce({ a = '', b = 0, c = 'x' })");
            f.Run("Kel.TAListener.Instance:UserSet({ d = '', e = false })");
            IReadOnlyList<AnalyticsRecord> j = f.Side.Analytics.Journal;
            // Sorted because a Lua table has no fixed iteration order. The 0 stays and the empty
            // text goes, just as false stays in the UserSet record after it.
            Assert.Equal(["b", "c"], j[^2].Properties.Keys.Order());
            Assert.Equal(["e"], j[^1].Properties.Keys);
        }
        finally { TAListener.mInstance = null; }
    }

    /// <summary>
    /// The first two chunks assign to members a script may not write; the last two pass an argument
    /// of the wrong kind.
    /// </summary>
    [Theory]
    [InlineData("Kel.TAListener.mInstance = nil")]
    [InlineData("Kel.TAListener.Instance.retryNtp = 0")]
    [InlineData("Kel.TAListener.Instance:Track('e', 'not a table')")]
    [InlineData("Kel.TAListener.Instance:TraceDevice('two')")]
    public void Unlisted_members_and_wrong_kinds_give_lua_errors(string chunk)
    {
        using var f = new SdkScriptFixture();
        TAListener.mInstance = null;
        new SceneObject("Tracking").AddComponent<TAListener>();
        try
        {
            Assert.Throws<Moonbind.LuaException>(() => f.Run(chunk));
            // The instance must survive, which shows that the refused assignment of nil had no
            // effect.
            Assert.NotNull(TAListener.Instance);
        }
        finally { TAListener.mInstance = null; }
    }
}
