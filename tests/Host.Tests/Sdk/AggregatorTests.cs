/*
 * Checks the route that sends hub calls to the channel aggregator instead of the device activity,
 * and the way its answers come back through the event handler to the hub and the scripts. Setup
 * builds the usual scene: it resets the static facade and helper, switches the route by channel,
 * adds the handler to the hub and clears the journals, so a test sees only its own calls. Answers
 * arrive in later frames, so tests step frames between a call and its result. Since the switch
 * stays on for the process once set, tests without Setup reset it themselves.
 */
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;
using quicksdk;

namespace Host.Tests.Sdk;

/// <summary>The channel-aggregation route: the facade's switch, the callback handler and the order and role helper.</summary>
[Collection(HostStatics.Name)]
public sealed class AggregatorTests
{
    /// <summary>
    /// Owns the fixture and the static state of the route for one test. It must be disposed, or the
    /// switch and the stored role would carry over into the next test.
    /// </summary>
    sealed class Setup : IDisposable
    {
        public SdkFixture F { get; }
        public SDKListener Hub { get; }
        public QuickSDKEventHandle Handle { get; }
        public DesktopAggregator Sdk => F.Side.Aggregator;

        public Setup(string channel = "QuickSDK", SdkProfile? profile = null)
        {
            // The reset comes first because SetOpenQuickSDK never turns the switch off; a test on
            // another channel would otherwise inherit an earlier test's open route.
            QuickSDK.ResetForTests();
            QuickSDKTools.ResetForTests();
            F = new SdkFixture(channel, profile: profile);
            SdkLinks.Aggregator = new QuickSDKRoute();
            // Opens the route only when the channel is "QuickSDK"; with the other channels used
            // here it stays closed and hub calls go to the activity.
            QuickSDK.SetOpenQuickSDK(channel);
            Hub = F.MakeHub();
            // The handler sits on the hub's own object, so device messages addressed to
            // "SDKListener" find its callback methods.
            Handle = Hub.SceneObject.AddComponent<QuickSDKEventHandle>();
            // Lets the start-up finish, including the callback that sets InitFinish, before the
            // journals are cleared; clearing sooner would leave start-up calls in the tests'
            // journals.
            F.Frames(2);
            F.Side.ClearJournal();
            Sdk.ClearJournal();
        }

        public void Dispose()
        {
            F.Dispose();
            QuickSDK.ResetForTests();
            QuickSDKTools.ResetForTests();
        }
    }

    /// <summary>
    /// A role text with all seventeen members the helper asks for. Numbers and strings are mixed on
    /// purpose of the check: serverID 1 and gameRolePower 999 are read back as "1" and "999".
    /// </summary>
    const string Role = """
        {"serverID":1,"serverName":"S1","gameRoleName":"Hero","gameRoleID":"r1","gameRoleBalance":10,"vipLevel":2,
         "gameRoleLevel":30,"partyName":"P","roleCreateTime":1700000000,"gameRoleGender":"m","gameRolePower":999,
         "partyId":"p1","professionId":3,"profession":"mage","partyRoleId":"1","partyRoleName":"lead","friendlist":"[]"}
        """;

    // hub call, channel, the device call it reaches: "activity X" or "aggregator X" (the last such call)
    public static TheoryData<string, string, string> Routes => new()
    {
        { "Login", "QuickSDK", "aggregator Login()" },
        { "Login", "Developing", "activity Login" },
        { "Logout", "QuickSDK", "aggregator Logout()" },
        { "Logout", "Developing", "activity Logout" },
        { "Exit", "QuickSDK", "aggregator Exit()" },
        { "Exit", "Developing", "activity Exit" },
        { "CheckRealName", "QuickSDK", "aggregator CallFunction(105)" },
        { "CheckRealName", "Developing", "activity CheckRealName" },
        { "ShowAccountCenter", "QuickSDK", "aggregator CallFunction(102)" },
        { "PayWithProxy", "QuickSDK", "aggregator Pay" },
        { "PayWithProxy", "Developing", "activity PayWithProxy" },
    };

    /// <summary>
    /// Each row is checked from both sides: the expected device call is the last one made, and the
    /// other device's journal stays empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_call_reaches_the_aggregator_on_its_channel_and_the_activity_on_the_own_channels(string call, string channel, string reached)
    {
        using var s = new Setup(channel);
        s.Sdk.ClearJournal();
        s.F.Side.ClearJournal();
        // The names must match the first column of Routes. A name without a case makes no call,
        // and the journal lookup below then fails.
        switch (call)
        {
            case "Login": s.Hub.Login((_, _, _, _, _) => { }); break;
            case "Logout": s.Hub.Logout(); break;
            case "Exit": s.Hub.Exit(); break;
            case "CheckRealName": s.Hub.CheckRealName(); break;
            case "ShowAccountCenter": s.Hub.ShowAccountCenter(); break;
            case "PayWithProxy": s.Hub.PayWithProxy(600, "o1", "s1", "gem", "x", "p1", (_, _, _, _, _) => { }); break;
        }
        if (reached.StartsWith("aggregator ", StringComparison.Ordinal))
        {
            // Only the last entry counts, as some calls ask a question first: Exit, for instance,
            // asks whether the channel has its own dialog. Matching the start is enough because
            // Pay is followed by its arguments.
            Assert.StartsWith(reached["aggregator ".Length..], s.Sdk.Journal[^1]);
            Assert.Empty(s.F.ActivityCalls());
        }
        else
        {
            // The device journal also holds calls to other classes, so it is narrowed to the
            // activity before the last call is taken.
            Assert.Equal(reached["activity ".Length..], s.F.Side.Journal.Last(c => c.ClassName == DesktopAndroid.ActivityClass).Member);
            Assert.Empty(s.Sdk.Journal);
        }
    }

    [Fact]
    public void The_switch_stays_on_and_gates_start_and_login_while_off()
    {
        using var s = new Setup("Developing");
        Assert.False(QuickSDK.ChannelIsQuick());
        // With the switch off, neither call may reach the aggregator, even though the route object
        // is installed.
        QuickSDK.Login();
        QuickSDK.Init();
        Assert.Empty(s.Sdk.Journal);
        QuickSDK.SetOpenQuickSDK("QuickSDK");
        // A later channel that is not the aggregator's leaves the switch on, so the Login below
        // goes through.
        QuickSDK.SetOpenQuickSDK("Salvik");
        Assert.True(QuickSDK.ChannelIsQuick());
        Assert.True(s.F.Log.Has("OpenQuickSDK:True"));
        QuickSDK.Login();
        Assert.Equal(["Login()"], s.Sdk.Journal);
    }

    [Fact]
    public void An_aggregator_login_reaches_the_scripts_as_a_returning_account_of_type_101_then_the_real_name_step()
    {
        using var s = new Setup();
        Assert.True(s.Handle.InitFinish);
        string? uid = null;
        // The delegate only keeps the uid; the account type, the registration flag and the guest
        // time are read from the hub, which stores them as well.
        s.Hub.Login((u, tk, isreg, guest, type) => uid = u);
        s.F.Frames(2);
        Assert.Equal("desktop-dev", s.Hub.lastUID);
        Assert.Equal(101, s.Hub.loginType);
        Assert.Equal(0, s.Hub.isreg);
        Assert.Equal(-1f, s.Hub.remainingTimeForGuest);
        Assert.Contains("CallFunctionWithResult(0)", s.Sdk.Journal);
        // The hub goes on to the real-name function by itself after the login; the test makes no
        // separate call for it.
        Assert.Contains("CallFunction(105)", s.Sdk.Journal);
        // The login answer carries a token, which must not show up in any log message.
        Assert.DoesNotContain(s.F.Log.Messages, m => m.Contains("desktop-dev-token"));
        Assert.Equal("desktop-dev", uid);
    }

    // age, resumeGame, the age in the hub's real-name answer (null: f:0)
    [Theory]
    [InlineData(12, true, 18)]
    [InlineData(30, true, 30)]
    [InlineData(30, false, null)]
    public void The_real_name_result_is_raised_to_adult_when_the_game_may_resume(int age, bool resume, int? recorded)
    {
        using var s = new Setup();
        // The boolean is written out by hand because C# would format it as "True", which is not
        // valid JSON. Age 12 with resumeGame true is recorded as 18, 30 stays 30, and resumeGame
        // false gives f:0 whatever the age.
        s.Handle.onSucceed($$"""{"FunctionType":105,"age":{{age}},"resumeGame":{{(resume ? "true" : "false")}}}""");
        Assert.True(s.F.Log.Has("实名认证返回：" + (recorded is { } a ? "t:" + a : "f:0")));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, missing members and a member of
    /// the wrong kind: the age "12" is refused as a string rather than converted.
    /// </summary>
    [Theory]
    [InlineData("onSucceed", "not json")]
    [InlineData("onSucceed", "{\"FunctionType\":105}")]
    [InlineData("onSucceed", "[105]")]
    [InlineData("onSucceed", "{\"FunctionType\":105,\"age\":\"12\",\"resumeGame\":true}")]
    [InlineData("onLoginSuccess", "{\"uid\":\"u\"}")]
    [InlineData("onLoginSuccess", "{")]
    [InlineData("onSwitchAccountSuccess", "42")]
    public void Malformed_callback_texts_are_logged_and_change_nothing(string callback, string text)
    {
        using var s = new Setup();
        // Set to true beforehand so that a callback which wrongly began a login or an account
        // switch could be seen to clear it.
        s.Hub.haveLogin = true;
        bool before = CommonParam.passAge;
        // Goes through the engine's message call by object and method name, the road a device
        // callback takes, instead of calling the handler directly.
        s.F.Engine.Android.SendMessage("SDKListener", callback, text);
        s.F.Frames(2);
        Assert.NotEmpty(s.F.Log.Errors);
        Assert.True(s.Hub.haveLogin);
        Assert.Equal(before, CommonParam.passAge);
        Assert.Equal("", s.Hub.lastUID);
    }

    // profile answer, the pay delegate's (uid, ok, cancelled)
    [Theory]
    [InlineData("success", "", true, false)]
    [InlineData("failure", "", false, false)]
    [InlineData("cancel", "Cancel", false, true)]
    public void An_order_carries_the_price_in_single_precision_and_its_result_reaches_the_delegate(string answer, string uid, bool ok, bool cancelled)
    {
        var profile = new SdkProfile();
        // The answer is placed in the profile before Setup hands it to the fixture, so the payment
        // below meets it.
        profile.Answers["QuickPay"] = SdkAnswer.Parse(answer)!.Value;
        using var s = new Setup(profile: profile);
        // The role must be stored before paying, since the pay call sends it along with the order;
        // the Hero check below depends on it.
        QuickSDKTools.UpdateRoleInfo(Role, 0);
        (string, bool, bool)? got = null;
        // The delegate's parameters are reused for payments: the third tells whether the order
        // succeeded and the fourth whether it was cancelled. A cancelled order also brings
        // "Cancel" in the uid's place.
        s.Hub.PayWithProxy(648, "cp-1", "S1", "gems", "extra", "prod-1", (u, tk, isreg, guest, env) => got = (u, isreg, guest));
        OrderInfo order = QuickSDKTools.LastOrder!;
        // The price goes in as 648 and comes out divided by 100 in single precision: 6.48 as a
        // float, widened to double, reads 6.480000019073486. A division in double would give 6.48
        // and fail.
        Assert.Equal(6.480000019073486, order.price);
        Assert.Equal(order.price, order.amount);
        Assert.Equal(("prod-1", "gems", "gems", "extra", 1, "个", "cp-1"), (order.goodsID, order.goodsName, order.goodsDesc, order.extrasParams, order.count, order.quantifier, order.cpOrderID));
        Assert.Contains("\"gameRoleName\":\"Hero\"", s.Sdk.Journal[^1]);
        s.F.Frames(2);
        Assert.Equal((uid, ok, cancelled), got);
    }

    [Fact]
    public void Role_info_needs_all_seventeen_members_and_reports_by_kind()
    {
        using var s = new Setup();
        QuickSDKTools.UpdateRoleInfo(Role, 1);
        QuickSDKTools.UpdateRoleInfo(Role, 2);
        QuickSDKTools.UpdateRoleInfo(Role, 3);
        QuickSDKTools.UpdateRoleInfo(Role, 4);
        // The twelfth character of each journal entry is the digit of the reported kind, and
        // subtracting '0' turns it into a number. Kind 4 was sent too but leaves no entry.
        Assert.Equal([1, 2, 3], s.Sdk.Journal.Select(c => c[11] - '0'));
        GameRoleInfo role = QuickSDKTools.GetGameRoleInfo();
        Assert.Equal(("1", "Hero", "999", "[]"), (role.serverID, role.gameRoleName, role.gameRolePower, role.friendlist));

        s.Sdk.ClearJournal();
        // The replacement keeps seventeen members but loses friendlist, so the text is refused for
        // the missing name, not for its count.
        QuickSDKTools.UpdateRoleInfo(Role.Replace("\"friendlist\":\"[]\"", "\"other\":1"), 1);
        QuickSDKTools.UpdateRoleInfo("{nope", 1);
        QuickSDKTools.UpdateRoleInfo("[1,2]", 1);
        Assert.Empty(s.Sdk.Journal);
        Assert.Equal(3, s.F.Log.Errors.Count());
        // The role read before the refused texts keeps its values; none of the three was applied
        // in part.
        Assert.Equal("[]", role.friendlist);
    }

    [Fact]
    public void Real_name_without_the_function_answers_an_adult_at_once_and_exit_ends_with_the_exit_game_call()
    {
        using var s = new Setup();
        // With no functions left the helper answers for itself: RealName asks whether function 105
        // is supported and, on no, reports an adult of 25 without calling it.
        s.Sdk.Functions.Clear();
        Assert.False(QuickSDKTools.SupportAccountCenter());
        QuickSDKTools.RealName();
        Assert.True(s.F.Log.Has("实名认证返回：t:25"));
        s.Hub.Exit();
        s.F.Frames(2);
        // The two support questions come from SupportAccountCenter and RealName. Exit then adds
        // the dialog question and its own call, and the confirmed exit ends with ExitGame.
        Assert.Equal(["IsFunctionSupported(102)", "IsFunctionSupported(105)", "IsChannelHasExitDialog()", "Exit()", "ExitGame()"], s.Sdk.Journal);
        Assert.Equal(300001, CommonParam.GetChannelId());
    }

    // Lua chunk, its result; the script-facing members of the route
    public static TheoryData<string, object?> ScriptMembers => new()
    {
        { "quicksdk.QuickSDK.SetOpenQuickSDK('QuickSDK') return quicksdk.QuickSDK.ChannelIsQuick() and quicksdk.QuickSDK.OpenQuickSDK", true },
        { "quicksdk.QuickSDKTools.UpdateRoleInfo('{}', 1) return quicksdk.QuickSDKTools.GetGameRoleInfo().gameRoleName", "" },
        { "return quicksdk.QuickSDKTools.m_roleInfo.serverID", "" },
        { "quicksdk.QuickSDKTools.Pay(648, 'p', 'o', 's', 'g', 'e', function() end) return quicksdk.QuickSDKTools.GetPayCallback() ~= nil", true },
        { "quicksdk.QuickSDKTools.RealName() quicksdk.QuickSDKTools.ShowAccountCenter() return quicksdk.QuickSDKTools.GetChannelId()", 1L },
        { "return quicksdk.QuickSDKTools.SupportAccountCenter()", true },
        { "local h = Kel.SDKListener.Instance.SceneObject:GetComponent(QuickSDKEventHandle) h.InitFinish = false h:onInitSuccess() return h.InitFinish", true },
        { "local h = Kel.SDKListener.Instance.SceneObject:GetComponent(QuickSDKEventHandle) h:onInitFailed('{}') return h.InitFinish", false },
        { "local h = Kel.SDKListener.Instance.SceneObject:GetComponent(QuickSDKEventHandle) h:onLoginSuccess('{\"uid\":\"u\",\"token\":\"t\"}') return Kel.SDKListener.Instance.lastUID", "u" },
        { "local h = Kel.SDKListener.Instance.SceneObject:GetComponent(QuickSDKEventHandle) h:onSwitchAccountSuccess('{}') h:onLoginFailed('{}') h:onLogoutSuccess() return true", true },
        { "local h = Kel.SDKListener.Instance.SceneObject:GetComponent(QuickSDKEventHandle) h:onSucceed('{}') h:onFailed('x') h:onPaySuccess('{}') h:onPayFailed('{}') h:onPayCancel('{}') return true", true },
        { "local h = Kel.SDKListener.Instance.SceneObject:GetComponent(QuickSDKEventHandle) h:onExitSuccess() h:onPrivaceAgree() h:onPrivaceRefuse() return true", true },
    };

    [Theory]
    [MemberData(nameof(ScriptMembers))]
    public void A_script_calls_each_member(string chunk, object? expected)
    {
        // Several chunks expect untouched state, such as an empty serverID, while others open the
        // route or store a pay callback; the reset here and the one in finally keep the rows
        // independent of their order.
        QuickSDK.ResetForTests();
        QuickSDKTools.ResetForTests();
        using var f = new SdkScriptFixture();
        f.Hub.SceneObject.AddComponent<QuickSDKEventHandle>();
        // Only the chunk's first result is compared. Lua integers arrive as long, which is why the
        // table expects 1L for the channel id.
        try { Assert.Equal(expected, f.Run(chunk)[0]); }
        finally
        {
            QuickSDK.ResetForTests();
            QuickSDKTools.ResetForTests();
        }
    }

    // The consent step and the downloader switch the route for the process on "QuickSDK" only; the
    // consent step then puts one event handler on the hub.
    [Theory]
    [InlineData("QuickSDK", true)]
    [InlineData("Salvik", false)]
    [InlineData("Developing", false)]
    public void The_consent_step_and_the_downloader_switch_the_route_on_for_the_aggregator_channel(string channel, bool on)
    {
        QuickSDK.ResetForTests();
        try
        {
            using var f = new SdkFixture(channel);
            var consent = new DesktopPrivacyPlatform();
            consent.SetOpenQuickSDK(channel);
            Assert.Equal(on, consent.ChannelIsQuick());
            SDKListener hub = f.MakeHub();
            if (consent.ChannelIsQuick())
            {
                // Added twice to show that the second call finds the existing handler; the count
                // below must be one.
                consent.AddQuickHandler(hub.SceneObject);
                consent.AddQuickHandler(hub.SceneObject);
            }
            Assert.Equal(on ? 1 : 0, hub.SceneObject.GetComponents<QuickSDKEventHandle>().Count());

            // Closes the route again, so that the last check shows the downloader's own switching
            // and not what the consent step left behind.
            QuickSDK.ResetForTests();
            new DesktopUpdatePlatform().SetOpenQuickSDK(channel);
            Assert.Equal(on, QuickSDK.OpenQuickSDK);
        }
        finally
        {
            QuickSDK.ResetForTests();
        }
    }
}
