/*
 * Tests how the hub starts and how it holds a device call made before initialisation has
 * succeeded. The hub has one slot, waitedCall: an early call is stored there, a newer one replaces
 * it, and onInitializeSucceed runs and empties it. The profile's "Initialize" answer controls the
 * timing: delayed, failed, or silent so that a test can call onInitializeSucceed itself. The
 * journal shows what reached the device and when.
 */
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Sdk;

/// <summary>The hub's start and its one pending device call, against the desktop Android side.</summary>
[Collection(HostStatics.Name)]
public sealed class PendingCallTests
{
    [Fact]
    public void A_started_hub_initialises_asks_for_consent_and_starts_the_attribution_kit()
    {
        using var f = new SdkFixture();
        SDKListener hub = f.MakeHub();
        Assert.Same(hub, SDKListener.Instance);
        Assert.Equal(["Initialize(\"SDKListener\")", "RequestPrivacy(\"SDKListener\")"], f.ActivityCalls());
        // This call is counted over the whole journal because it is not made on the activity and
        // so is missing from the list above.
        Assert.Single(f.Side.CallsOf("init"));
        Assert.False(hub.HaveInitialized);

        f.Frames(1);
        Assert.True(hub.HaveInitialized);
        Assert.Contains("SDK Initialized.", f.Log.AllText);
        // The consent answer arrives in the same frame as the initialisation and is stored as 1.
        Assert.Equal(1, Settings.GetInt("Privacy"));
    }

    [Fact]
    public void A_hub_woken_without_the_start_flag_sends_nothing_and_a_second_hub_is_no_singleton()
    {
        using var f = new SdkFixture();
        SDKListener first = f.MakeHub(started: false);
        SDKListener second = f.MakeHub(started: false);
        Assert.Same(first, SDKListener.GetInstance());
        Assert.NotSame(second, SDKListener.Instance);
        // Waking alone must not touch the device; the hub does not even fetch its activity object.
        Assert.Empty(f.Side.Journal);
        Assert.Null(first.jo);
    }

    [Fact]
    public void A_call_before_initialisation_waits_and_runs_once_after_the_answer_and_a_second_replaces_the_first()
    {
        using var f = new SdkFixture();
        // Set before MakeHub, which sends Initialize at once. A delay of 2 puts the answer in the
        // third frame.
        f.Side.Profile.Answers["Initialize"] = new SdkAnswer(SdkOutcome.Success, DelayFrames: 2);
        SDKListener hub = f.MakeHub();
        f.Side.ClearJournal();

        hub.JavaCall("ShowAccountCenter");
        hub.JavaCall("Exit");
        // Each early call asks for initialisation again instead of reaching the device. With the
        // one sent by the start, three answers are now on their way.
        Assert.Equal(["Initialize(\"SDKListener\")", "Initialize(\"SDKListener\")"], f.ActivityCalls());
        Assert.Contains("SDK pending call ShowAccountCenter is replaced by Exit", f.Log.AllText);

        f.Frames(2);
        Assert.False(hub.HaveInitialized);
        Assert.DoesNotContain("Exit()", f.ActivityCalls());

        f.Frames(1);
        Assert.True(hub.HaveInitialized);
        string[] calls = f.ActivityCalls();
        Assert.Single(calls, "Exit()");
        Assert.DoesNotContain("ShowAccountCenter()", calls);
        // The slot is empty after the run, so the other answers cannot run Exit again.
        Assert.Null(hub.waitedCall);

        // Every later "onInitializeSucceed" runs a pending call only if one is stored.
        f.Frames(3);
        Assert.Single(f.ActivityCalls(), "Exit()");
        Assert.Contains("SDK called method:Exit", f.Log.AllText);
    }

    [Fact]
    public void The_upgrade_listener_waits_and_reaches_the_activity_as_the_same_object()
    {
        using var f = new SdkFixture();
        // With no answer from the device, the test alone decides when initialisation succeeds.
        f.Side.Profile.Answers["Initialize"] = new SdkAnswer(SdkOutcome.Silent);
        SDKListener hub = f.MakeHub();
        var results = new List<string?>();
        hub.SetUpgradeResultListener((uid, tk, reg, guest) => results.Add(uid));
        Assert.Empty(f.Side.CallsOf("SetUpgradeListener"));

        hub.onInitializeSucceed("");
        AndroidCall set = Assert.Single(f.Side.CallsOf("SetUpgradeListener"));
        // The argument must arrive as the callback object, not as text, or the device could not
        // call it back.
        Assert.IsType<UpgradeCallBack>(set.Args[0]);

        hub.UpgradeGuest();
        f.Frames(2);
        // The listener passed in before initialisation gets the result of an upgrade made after
        // it.
        Assert.Equal(["t"], results);
        Assert.Equal(-1, hub.loginType);
    }

    [Fact]
    public void A_failed_initialisation_keeps_the_pending_call_for_a_later_success()
    {
        using var f = new SdkFixture();
        f.Side.Profile.Answers["Initialize"] = new SdkAnswer(SdkOutcome.Failure);
        SDKListener hub = f.MakeHub();
        hub.JavaCall("Logout");
        f.Frames(2);
        Assert.False(hub.HaveInitialized);
        Assert.Contains("SDK Failed.", f.Log.AllText);
        // A failure must leave the slot filled, otherwise the later success would have nothing to
        // run.
        Assert.NotNull(hub.waitedCall);
        Assert.DoesNotContain("Logout()", f.ActivityCalls());

        hub.onInitializeSucceed("");
        Assert.Contains("Logout()", f.ActivityCalls());
    }

    [Fact]
    public void A_payment_replaced_before_initialisation_is_told_it_failed_and_the_newer_one_is_made()
    {
        using var f = new SdkFixture("Salvik", profile: new SdkProfile { Answers = { ["PayWithProxy"] = new(SdkOutcome.Success) } });
        f.Side.Profile.Answers["Initialize"] = new SdkAnswer(SdkOutcome.Silent);
        SDKListener hub = f.MakeHub();
        var first = new List<(string, bool, bool)>();
        var second = new List<(string, bool, bool)>();
        hub.PayWithProxy(600, "o1", "s1", "gem", "x", "p1", (m, _, ok, cancel, _) => first.Add((m, ok, cancel)));
        hub.PayWithProxy(1200, "o2", "s1", "gem", "x", "p2", (m, _, ok, cancel, _) => second.Add((m, ok, cancel)));
        // The replaced caller is told at once, inside the second PayWithProxy call and before any
        // frame. Both flags are false: neither paid nor cancelled.
        Assert.Equal([("Replaced", false, false)], first);

        hub.onInitializeSucceed("");
        AndroidCall pay = Assert.Single(f.Side.CallsOf("PayWithProxy"));
        // Only the newer amount, 1200, reaches the device.
        Assert.Equal(1200, pay.Args[0]);
        f.Frames(2);
        Assert.Equal([("desktop", true, false)], second);
        // The first payment's callback must not hear the second one's result.
        Assert.Single(first);
    }

    [Fact]
    public void A_deferred_call_before_the_sdks_started_waits_for_their_start()
    {
        using var f = new SdkFixture();
        SDKListener hub = f.MakeHub(started: false);
        hub.JavaCall("Login");
        // Unlike the early calls of a started hub, this one does not even send Initialize.
        Assert.Empty(f.Side.Journal);
        Assert.Contains("before the SDKs started", f.Log.AllText);

        // Starting sends Initialize, and its answer one frame later runs the stored Login.
        hub.SalvikSdk();
        f.Frames(1);
        Assert.Contains("Login()", f.ActivityCalls());
    }
}
