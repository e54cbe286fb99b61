/*
 * Checks what the hub sends to the desktop Android side for sharing, gallery, web view and store
 * review, and how the device's answers come back to C# receivers. A test sets up the device
 * profile first, then takes a hub from SdkFixture, makes the call, and reads the journal for
 * outgoing calls or runs frames for incoming answers. The web tests follow one piece of hub state,
 * waitedWebCall, which holds a call made before the web SDK is ready until an initialisation
 * succeeds.
 */
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Sdk;

/// <summary>Sharing, the photo gallery and the web view through the hub, against the desktop Android side.</summary>
[Collection(HostStatics.Name)]
public sealed class ShareWebTests
{
    // The hub call and the activity call it makes, with the arguments in the device's order.
    public static TheoryData<string, Action<SDKListener>, string> ShareCalls => new()
    {
        { "wechat", h => h.WeChatShare("T", "D", "P", 2), "ShareToWeChat(\"T\", \"D\", \"P\", 2)" },
        { "wechat page", h => h.WeChatShareUrl("T", "D", "P", "U", 1), "ShareToWeChatWebpage(\"T\", \"D\", \"P\", \"U\", 1)" },
        { "qq: url before image", h => h.QQShareImg("T", "D", "P", "U", 1), "ShareToQQ(\"T\", \"D\", \"U\", \"P\", 1)" },
        { "gallery", h => h.SaveImgToLocalDICM("shot.png"), "SaveImgToLocal(\"shot.png\")" },
    };

    /// <summary>
    /// Two fixtures per row, one after the other: the first has a ready hub, the second a hub that
    /// was never started. No frame runs before the check, so a share must go out during the call
    /// itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShareCalls))]
    public void Each_share_call_reaches_the_activity_at_once_and_nothing_before_the_start(string name, Action<SDKListener> call, string expected)
    {
        using (var f = new SdkFixture())
        {
            SDKListener hub = f.ReadyHub();
            call(hub);
            Assert.Equal([expected], f.ActivityCalls());
        }
        // The first fixture is disposed before this one is made, so the two hubs do not overlap.
        // The whole journal must stay empty, and the row's name is the failure message.
        using (var f = new SdkFixture())
        {
            SDKListener idle = f.MakeHub(started: false);
            call(idle);
            Assert.True(f.Side.Journal.Count == 0, name);
        }
    }

    // The device's share answer and what reaches the share-result receiver (null: nothing, an error logged).
    [Theory]
    [InlineData("0", 0)]
    [InlineData("-1", -1)]
    [InlineData("3", 3)]
    [InlineData("", null)]
    [InlineData("ok", null)]
    [InlineData("1.5", null)]
    [InlineData("99999999999", null)]
    public void A_share_answer_reaches_the_receiver_only_as_a_whole_number(string answer, int? expected)
    {
        // The profile holds the answer as text, and the hub must parse it. Here -1 is a valid
        // whole number and passes through, while empty text, 1.5 and 99999999999, which is above
        // the int limit of 2147483647, must not reach the receiver as 0 or a wrapped value.
        using var f = new SdkFixture();
        f.Side.Profile.ShareCode = answer;
        SDKListener hub = f.ReadyHub();
        var got = new List<int>();
        hub.SetShareCallback(got.Add);
        hub.WeChatShare("T", "D", "P", 1);
        f.Frames(2);
        // The pattern matches only when the nullable has a value, so the null rows go to the other
        // branch and must produce the error as well as the silence.
        if (expected is int code) Assert.Equal([code], got);
        else
        {
            Assert.Empty(got);
            Assert.Contains(f.Log.Errors, e => e.StartsWith("Share answer is not a whole number", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The first share fails while no receiver is set, and its answer is used up in the frame that
    /// follows. The receiver set afterwards must get a single -1, from the second share; two
    /// entries would mean the first answer had been kept.
    /// </summary>
    [Fact]
    public void A_failed_share_reports_minus_one_and_a_share_without_receiver_does_nothing()
    {
        using var f = new SdkFixture();
        f.Side.Profile.Answers["ShareToQQ"] = new SdkAnswer(SdkOutcome.Failure);
        SDKListener hub = f.ReadyHub();
        hub.QQShareImg("T", "D", "P", "U", 0);
        f.Frames(1);
        var got = new List<int>();
        hub.SetShareCallback(got.Add);
        hub.QQShareImg("T", "D", "P", "U", 0);
        f.Frames(1);
        Assert.Equal([-1], got);
        Assert.Empty(f.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WeChat_installed_is_the_share_utility_static_answer(bool installed)
    {
        using var f = new SdkFixture();
        f.Side.Profile.WeChatInstalled = installed;
        SDKListener hub = f.ReadyHub();
        Assert.Equal(installed, hub.WeChatIsInstalled());
        // The question has to be the newest journal entry, and a static call on the share class
        // rather than one on the activity.
        AndroidCall call = f.Side.Journal[^1];
        Assert.Equal((SDKListener.WeChatShareClass, "WeChatIsInstall", AndroidCallKind.Static), (call.ClassName, call.Member, call.Kind));
    }

    // A hub whose account SDK is ready and whose web SDK answers when the test says.
    static SDKListener WebWaitingHub(SdkFixture f)
    {
        // Must be set before ReadyHub, because the start of the hub already begins the web SDK,
        // and with the default profile it would be ready at once.
        f.Side.Profile.Answers["WebSDKInit"] = new SdkAnswer(SdkOutcome.Silent);
        SDKListener hub = f.ReadyHub();
        Assert.False(hub.HaveWebInitialized);
        return hub;
    }

    /// <summary>
    /// The hub keeps one pending web call, not a queue. GetWebState overwrites the waiting
    /// OpenWebView, so after success only getWebState is sent and the page request is lost,
    /// although both calls asked for Initialize.
    /// </summary>
    [Fact]
    public void Web_calls_before_the_web_sdk_is_ready_send_initialize_each_and_only_the_last_is_made()
    {
        using var f = new SdkFixture();
        SDKListener hub = WebWaitingHub(f);
        hub.OpenWebView("page", "{\"u\":1}", "x", true, 800, 600);
        hub.GetWebState("{}", "e");
        Assert.Equal(["Initialize(\"SDKListener\")", "Initialize(\"SDKListener\")"], f.ActivityCalls());

        f.Side.ClearJournal();
        // Plays the device's success message by hand. It stores the text for GetWebDatas, runs the
        // pending call and empties the slot, so that a later success would not repeat it.
        hub.onWebSDKInitSucceed("{\"d\":2}");
        Assert.Equal(["getWebState(\"{}\", \"e\")"], f.ActivityCalls());
        Assert.Null(hub.waitedWebCall);
        Assert.Equal("{\"d\":2}", hub.GetWebDatas());

        // Ready now: at once, with the six values in order.
        f.Side.ClearJournal();
        hub.OpenWebView("page", "{}", "x", false, 1, 2);
        Assert.Equal(["openWebView(\"page\", \"{}\", \"x\", false, 1, 2)"], f.ActivityCalls());
    }

    /// <summary>
    /// Failure after an earlier success makes GetWebDatas return empty text, while the webDatas
    /// field still holds the old value.
    /// </summary>
    [Fact]
    public void A_failed_web_sdk_keeps_the_pending_call_and_hides_its_earlier_data()
    {
        using var f = new SdkFixture();
        SDKListener hub = WebWaitingHub(f);
        hub.onWebSDKInitSucceed("old");
        hub.onWebSDKInitFailed("");
        Assert.Contains("WebSDK Failed.", f.Log.Errors);
        Assert.Equal("", hub.GetWebDatas());
        Assert.Equal("old", hub.webDatas);

        // The failure also put the hub back to not ready: the next web call asks for Initialize
        // and waits. A second failure must neither make that call nor drop it, so a later success
        // can still run it.
        f.Side.ClearJournal();
        hub.GetWebState("{}", "e");
        hub.onWebSDKInitFailed("");
        Assert.NotNull(hub.waitedWebCall);
        Assert.Equal(["Initialize(\"SDKListener\")"], f.ActivityCalls());
    }

    [Fact]
    public void The_desktop_web_sdk_answers_initialize_and_the_web_view_events_reach_their_receivers()
    {
        using var f = new SdkFixture();
        f.Side.Profile.WebData = "{\"ready\":1}";
        SDKListener hub = f.ReadyHub();
        Assert.True(hub.HaveWebInitialized);
        Assert.Equal("{\"ready\":1}", hub.GetWebDatas());

        var closed = new List<string>();
        var states = new List<string>();
        hub.SetCloseWebViewListener(closed.Add);
        hub.SetWebStateListener(states.Add);
        // The address carries a marker word, secret, so the last check can tell whether any page
        // argument was logged.
        hub.OpenWebView("notice", "{\"url\":\"https://example.invalid/p?token=secret\"}", "", true, 0, 0);
        hub.GetWebState("{}", "");
        f.Frames(1);
        Assert.Equal(["close"], closed);
        Assert.Equal(["{}"], states);
        // Nothing opens on the desktop, and no page text reaches the log.
        Assert.Contains("Desktop web view: openWebView notice (nothing opened).", f.Log.Infos);
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// On the iPhone platform a web call is dropped, not deferred: there is no Initialize in the
    /// journal and nothing in waitedWebCall that could run later.
    /// </summary>
    [Fact]
    public void The_web_view_is_android_only()
    {
        using var f = new SdkFixture(platform: RuntimePlatform.IPhonePlayer);
        SDKListener hub = f.MakeHub();
        f.Side.ClearJournal();
        hub.OpenWebView("page", "{}", "", true, 0, 0);
        hub.GetWebState("{}", "");
        Assert.Empty(f.Side.Journal);
        Assert.Null(hub.waitedWebCall);
    }

    // Whether the review page opens, whether a fail action is given: what is logged, whether the action ran.
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void The_store_review_reports_a_closed_store_only_through_the_fail_action(bool opens, bool withAction, bool failRan)
    {
        // The store id is a static outside the fixture's care, so it is saved here and put back in
        // the finally block, even when an assertion fails.
        string savedId = UpdateWindow.TaptapStoreId;
        UpdateWindow.TaptapStoreId = "4242";
        try
        {
            using var f = new SdkFixture();
            f.Side.Profile.StoreOpens = opens;
            SDKListener hub = f.ReadyHub();
            bool ran = false;
            // No frame runs before ran is checked, so the fail action must be called inside
            // TaptapOpenReview. With a null action, a store that stays closed is passed over
            // without an exception or a logged error.
            hub.TaptapOpenReview(withAction ? () => ran = true : null);
            Assert.Equal(failRan, ran);
            Assert.Equal(opens, f.Log.Has("打开成功"));
            hub.TaptapUpdateApp();
            // The filter keeps static calls on the store class only, so other device calls in the
            // journal do not disturb the order. Both calls must pass the activity first and then
            // the store id.
            Assert.Equal(
                ["openReviewInTapTap(com.morvel.rondel.MainActivity, \"4242\")", "updateGameAndFailToWebInTapTap(com.morvel.rondel.MainActivity, \"4242\")"],
                f.Side.Journal.Where(c => c.ClassName == SDKListener.StoreClass && c.Kind == AndroidCallKind.Static).Select(c => c.ToString()));
            Assert.Empty(f.Log.Errors);
        }
        finally
        {
            UpdateWindow.TaptapStoreId = savedId;
        }
    }
}
