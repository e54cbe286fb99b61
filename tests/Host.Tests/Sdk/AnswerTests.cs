/*
 * Feeds answer texts to SDKListener's handlers and checks which delegates run, what state changes
 * and what is logged. Most tests call a handler directly, while the queue test sends the texts
 * through AndroidBridge and lets a frame deliver them. The answers are mostly fields separated by
 * colons, and a malformed one must leave delegates and state alone. The delegates write their
 * arguments into lists, so one text comparison covers both how often they ran and with what. The
 * switches in CommonParam are static, so tests that depend on the real-name check set it
 * themselves.
 */
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Sdk;

/// <summary>The hub's answer handlers: login, real name, user info and notices, well-formed and not.</summary>
[Collection(HostStatics.Name)]
public sealed class AnswerTests
{
    /// <summary>
    /// Returns a ready hub whose login and register delegates only record their calls. The caller
    /// must dispose the fixture.
    /// </summary>
    static (SdkFixture F, SDKListener Hub, List<string> Logins, List<string> Registers) Hub(bool realNameCheck)
    {
        var f = new SdkFixture();
        SDKListener hub = f.ReadyHub();
        CommonParam.USE_REAL_NAME_CHECK = realNameCheck;
        var logins = new List<string>();
        var registers = new List<string>();
        hub.Login((uid, tk, type, time, isNew) => logins.Add($"{uid}|{tk}|{type}|{time}|{isNew}"));
        hub.AccRegister(true, (uid, tk, type, time, isNew) => registers.Add($"{uid}|{tk}|{type}|{time}|{isNew}"));
        // Cleared after the requests above, so that ActivityCalls shows only what the answer under
        // test causes.
        f.Side.ClearJournal();
        return (f, hub, logins, registers);
    }

    // text, real-name check on, login delegate result ("" none), logged in afterwards
    public static TheoryData<string, bool, string, bool> LoginTexts => new()
    {
        { "u1:tk1:t:3:120.5", false, "u1|tk1|3|120|1", true },
        { "u1:tk1:f:0:-1", false, "u1|tk1|0|-1|0", true },
        { "u1:a:b:c:f:2:7.9", false, "u1|a:b:c|2|7|0", true },
        { "登录取消", false, "f|f|2|-1|1", false },
        { "登录取消", true, "f|f|2|-1|1", false },
        { "oops", false, "", false },
        { "", false, "", false },
        { "u1:tk1", false, "", false },
        { "u1:tk1:t:3", false, "", false },
        { "u1:tk1:t:x:1", false, "", false },
        { "u1:tk1:t:3:soon", false, "", false },
        { "u1:tk1:t:3:NaN", false, "", false },
        { "u1:tk1:t:3:120.5", true, "", true },
    };

    /// <summary>
    /// The first field is the uid and the last three are the new-user flag, type and time; whatever
    /// lies between is the token. So "u1:a:b:c:f:2:7.9" gives the token a:b:c, flag 0, type 2 and
    /// time 7, the fraction being cut off. The cancel text is a special case that reports a failure
    /// without logging in.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginTexts))]
    public void A_login_answer_reports_once_or_not_at_all(string text, bool realNameCheck, string expected, bool loggedIn)
    {
        var (f, hub, logins, registers) = Hub(realNameCheck);
        using (f)
        {
            hub.onLogin(text);
            Assert.Equal(expected, string.Join(";", logins));
            Assert.Equal(loggedIn, hub.haveLogin);
            // A good login registers exactly once, even when the real-name check holds back the
            // login delegate. A cancel reaches the login delegate but not this one.
            Assert.Equal(loggedIn, registers.Count == 1);
            Assert.Equal(loggedIn && realNameCheck, f.ActivityCalls().Contains("CheckRealName()"));
        }
    }

    [Fact]
    public void Malformed_login_answers_are_logged_and_change_nothing()
    {
        var (f, hub, logins, _) = Hub(false);
        using (f)
        {
            // A good login comes first, so that there is a uid and a type which the bad answers
            // could wrongly overwrite.
            hub.onLogin("u1:tk1:t:3:10");
            foreach (string text in new[] { "u2:tk2", "u2:tk2:t", "u2:secret-token-9:t:3", "u2:tk2:t:three:1" })
                hub.onLogin(text);
            Assert.Equal("u1", hub.lastUID);
            Assert.Equal(3, hub.loginType);
            Assert.Single(logins);
            Assert.Equal(4, f.Log.Lines.Count(l => l.Type == LogType.Error && l.Message.StartsWith("Login answer malformed", StringComparison.Ordinal)));
            // The error must report the malformed answer without repeating the token it contained.
            Assert.DoesNotContain("secret-token-9", f.Log.AllText);
        }
    }

    // real-name answer after a login "u1:tk1:t:3:120.5": delegate result, passAge, logout sent
    public static TheoryData<string, string, bool, bool> RealNames => new()
    {
        { "t:18", "u1|tk1|3|120|1", true, false },
        { "t:17", "u1|tk1|3|120|1", false, false },
        { "f:0", "f|f|1|-1|0", false, true },
        { "x:1", "", true, false },
        { "", "", true, false },
        { "t", "", true, false },
        { "t:abc", "", true, false },
        { "t:", "", true, false },
    };

    /// <summary>
    /// With the check on, onLogin holds its result until this answer. An age of 18 or 17 completes
    /// the login, but only 18 gives passAge true. "f:0" reports failure and sends Logout, yet
    /// haveLogin stays true. Malformed texts call no delegate and send no logout.
    /// </summary>
    [Theory]
    [MemberData(nameof(RealNames))]
    public void A_real_name_answer_completes_the_login(string text, string expected, bool passAge, bool logout)
    {
        var (f, hub, logins, _) = Hub(true);
        using (f)
        {
            hub.onLogin("u1:tk1:t:3:120.5");
            // Removes the calls made by the login itself, so that a Logout() found below comes
            // from the real-name answer.
            f.Side.ClearJournal();
            hub.onCheckRealName(text);
            Assert.Equal(expected, string.Join(";", logins));
            Assert.Equal(passAge, CommonParam.passAge);
            Assert.Equal(logout, f.ActivityCalls().Contains("Logout()"));
            Assert.True(hub.haveLogin);
        }
    }

    [Theory]
    [InlineData("2:t", "2:t||1|0|2")]
    [InlineData("0:f", "0:f||1|0|0")]
    [InlineData("", "")]
    [InlineData("x:t", "")]
    [InlineData(":t", "")]
    public void A_user_info_answer_reports_the_account_type(string text, string expected)
    {
        // The delegate gets the whole text first and the number before the colon last, so "2:t"
        // gives "2:t||1|0|2". The flag after the colon does not change the other arguments, and
        // without a number nothing is reported.
        using var f = new SdkFixture();
        SDKListener hub = f.ReadyHub();
        var seen = new List<string>();
        hub.GetUserInfo((whole, tk, one, zero, type) => seen.Add($"{whole}|{tk}|{one}|{zero}|{type}"));
        // The request may bring an answer of its own, so a frame is run and the list cleared
        // before the answer under test.
        f.Frames(1);
        seen.Clear();
        hub.onGetUserInfo(text);
        Assert.Equal(expected, string.Join(";", seen));
    }

    [Fact]
    public void Malformed_answers_through_the_message_queue_are_logged_and_the_queue_goes_on()
    {
        using var f = new SdkFixture();
        SDKListener hub = f.ReadyHub();
        var seen = new List<string>();
        hub.Login((uid, tk, type, time, isNew) => seen.Add("login " + uid));
        // Throws on purpose, to show that a failing delegate does not stop the messages queued
        // behind it.
        hub.GetUserInfo((whole, tk, one, zero, type) => throw new InvalidOperationException("script failed"));
        f.Frames(3);
        seen.Clear();
        CommonParam.USE_REAL_NAME_CHECK = false;
        // The fixture's capture is closed before a new one opens, so the errors counted below come
        // only from the messages sent from here on.
        f.Log.Dispose();
        using var log = new LogCapture();

        AndroidBridge bridge = f.Engine.Android;
        // Only three of these five are logged as malformed: the ones that contain a colon. The
        // empty text and "a" do not add to that count.
        foreach (string text in new[] { "", "a", "a:b", "a:b:c:d", "a:b:t:x:y" }) bridge.SendMessage("SDKListener", "onLogin", text);
        bridge.SendMessage("SDKListener", "onCheckRealName", "t:many");
        bridge.SendMessage("SDKListener", "onGetUserInfo", "many:t");
        // Well formed, so it reaches the throwing delegate and accounts for the "script failed"
        // error.
        bridge.SendMessage("SDKListener", "onGetUserInfo", "1:t");
        bridge.SendMessage("SDKListener", "onNoSuchAnswer", "x");
        bridge.SendMessage("NoSuchObject", "onLogin", "x");
        // Queued last, behind the failures, so its report proves that the whole queue was worked
        // through in one frame.
        bridge.SendMessage("SDKListener", "onLogin", "late:tk:f:1:-1");
        f.Frames(1);

        Assert.Equal(["login late"], seen);
        Assert.Equal(0, bridge.Pending);
        string[] errors = log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToArray();
        Assert.Equal(3, errors.Count(e => e.StartsWith("Login answer malformed", StringComparison.Ordinal)));
        Assert.Contains(errors, e => e.StartsWith("Real-name answer malformed", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("User-info answer malformed", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("script failed"));
        Assert.Contains(errors, e => e.Contains("onNoSuchAnswer has no receiver"));
        Assert.Contains(errors, e => e.Contains("no object named \"NoSuchObject\""));
    }

    [Fact]
    public void Answers_to_a_second_hub_object_reach_the_singleton()
    {
        using var f = new SdkFixture();
        SDKListener first = f.MakeHub(started: false);
        first.SalvikSdk();
        // A second object with the same name could take the answer by name. The first hub must
        // still become initialized, since it is the one the rest of the program uses.
        new SceneObject("SDKListener").AddComponent<SDKListener>();
        f.Frames(1);
        Assert.True(first.HaveInitialized);
    }

    /// <summary>
    /// The -1 is the default passed to GetInt, so it means nothing was stored. "T" stores 1 and
    /// gives one notice, "F" stores nothing and asks to quit, and a lower-case "t" or an empty text
    /// does neither.
    /// </summary>
    [Theory]
    [InlineData("T", 1, false)]
    [InlineData("F", -1, true)]
    [InlineData("t", -1, false)]
    [InlineData("", -1, false)]
    public void The_hubs_consent_answer_acts_only_on_T_and_F(string text, int privacy, bool quits)
    {
        using var f = new SdkFixture();
        SDKListener hub = f.MakeHub(started: false);
        var notices = new List<string>();
        hub.SetPrivacyListener(() => notices.Add("privacy"));
        hub.onShowPrivacy(text);
        Assert.Equal(privacy, Settings.GetInt("Privacy", -1));
        Assert.Equal(quits, f.Engine.QuitRequested);
        Assert.Equal(privacy == 1 ? 1 : 0, notices.Count);
    }

    [Fact]
    public void Logout_notices_and_partner_results_reach_their_delegates()
    {
        using var f = new SdkFixture("Belcor_gf");
        SDKListener hub = f.ReadyHub();
        var seen = new List<string>();
        hub.SetLogoutListener(() => seen.Add("logout"));
        hub.BelcorPayBackAction = (m, tk, ok, c, env) => seen.Add($"pay {m}|{tk}|{ok}|{c}|{env}");
        // Set by hand in place of a login, so that the check for false below shows that the logout
        // notice cleared it.
        hub.haveLogin = true;
        hub.onLogout("");
        hub.onBelcorPaySuccess("m1");
        hub.onBelcorPayFail("m2");
        hub.Java2Kiln_string("something");
        hub.Java2Kiln_string("permission_denied");
        Assert.Equal(["logout", "pay m1||True|False|1", "pay m2||False|False|1"], seen);
        Assert.False(hub.haveLogin);
        // Read with a default of -1, so a 0 here and in the next line proves that the value was
        // really written.
        Assert.Equal(0, Settings.GetInt("Privacy", -1));
        Assert.Equal(0, Settings.GetInt("permission_denied", -1));
        // The payment delegate stays in place after both results, so it can serve more than one
        // payment.
        Assert.NotNull(hub.BelcorPayBackAction);
    }
}
