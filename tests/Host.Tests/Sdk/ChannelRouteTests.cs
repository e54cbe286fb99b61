/*
 * Pins down, channel by channel, where a hub operation goes: to the Android activity, to the
 * channel aggregator, or to one of them with an answer back to the game's delegates. A table of
 * operations is crossed with a table of expected routes, and one theory runs each row on a fresh
 * fixture and compares three joined texts. Two further tests cover state that the table leaves
 * out: payments made before initialisation, and the account centre after a login.
 * SdkLinks.Aggregator and CommonParam are static, hence the shared HostStatics collection.
 */
using DeviceSide;
using Host.Tests.Core;
using Kel;
using SDKCall;

namespace Host.Tests.Sdk;

/// <summary>Which device calls each hub operation makes on each kind of channel, and what answers reach the delegates.</summary>
[Collection(HostStatics.Name)]
public sealed class ChannelRouteTests
{
    /// <summary>The channel-aggregation route, recorded.</summary>
    sealed class RecordingAggregator : IChannelAggregator
    {
        /// <summary>
        /// Calls are kept as text in order of arrival, so that a whole route can be compared with
        /// one expected string.
        /// </summary>
        public List<string> Calls { get; } = [];
        public void Start() => Calls.Add("Start");
        public void Login() => Calls.Add("Login");
        public void Logout() => Calls.Add("Logout");
        public void Exit() => Calls.Add("Exit");
        public void RealName() => Calls.Add("RealName");
        public void ShowUserCenter() => Calls.Add("ShowUserCenter");

        /// <summary>
        /// The delegate is neither called nor recorded, which is why the QuickSDK payment row
        /// expects no answer.
        /// </summary>
        public void Pay(int moneyNum, string cpOrderID, string serverName, string goodsname, string extData, string productId, PayCallback? action) =>
            Calls.Add($"Pay({moneyNum}, {cpOrderID}, {serverName}, {goodsname}, {extData}, {productId})");
    }

    /// <summary>
    /// Each entry takes the hub and the list that collects answers. Where an answer comes through a
    /// listener, the listener is registered before the operation, so that it is in place when the
    /// answer arrives. Entries that ignore the list expect no answer in the routes below.
    /// </summary>
    static readonly Dictionary<string, Action<SDKListener, List<string>>> Operations = new()
    {
        ["Login"] = (h, a) => h.Login((uid, tk, type, time, isNew) => a.Add($"login {uid}|{type}|{time}|{isNew}")),
        ["Logout"] = (h, a) => { h.SetLogoutListener(() => a.Add("logout")); h.Logout(); },
        ["Exit"] = (h, _) => h.Exit(),
        ["CheckRealName"] = (h, _) => h.CheckRealName(),
        ["ShowAccountCenter"] = (h, a) => { h.SetAccountEventListener(e => a.Add("centre " + e)); h.ShowAccountCenter(); },
        ["GetUserInfo"] = (h, a) => h.GetUserInfo((text, tk, one, zero, type) => a.Add($"info {text}|{tk}|{one}|{zero}|{type}")),
        ["CallPrivacy"] = (h, a) => { h.SetPrivacyListener(() => a.Add("privacy")); h.CallPrivacy(); },
        ["UpgradeGuest"] = (h, a) => { h.SetUpgradeResultListener((uid, tk, reg, guest) => a.Add("upgrade " + uid)); h.UpgradeGuest(); },
        ["Pay"] = (h, _) => h.Pay(648, "o1", "gem", "x"),
        ["PayWithProxy"] = (h, a) => h.PayWithProxy(648, "o1", "s1", "gem", "x", "p1", (m, tk, ok, c, env) => a.Add($"pay {m}|{ok}|{c}|{env}")),
    };

    /// <summary>
    /// The device takes the product id second, whereas the hub's own PayWithProxy takes it after
    /// the extra data: (648, o1, s1, gem, x, p1) goes out as (648, p1, o1, s1, gem, x).
    /// </summary>
    const string SevenArgumentPay = "PayWithProxy(648, \"p1\", \"o1\", \"s1\", \"gem\", \"x\", com.morvel.orsk.GameSDKCallback$PayCallback)";
    /// <summary>
    /// Without a callback object among the arguments, the answer must come back another way. It
    /// also differs: a cancelled payment reads "Cancel|False|False|1" here and
    /// "Cancel|False|True|1" on the seven-argument route.
    /// </summary>
    const string SixArgumentPay = "PayWithProxy(648, \"p1\", \"o1\", \"s1\", \"gem\", \"x\")";

    // channel, operation, activity calls (";"), aggregator calls (";"), answers reaching the delegates (";")
    public static TheoryData<string, string, string, string, string> Routes
    {
        get
        {
            var data = new TheoryData<string, string, string, string, string>();
            // These six channels share the nine rows below and differ in PayWithProxy, which
            // therefore has its own rows after the loop.
            foreach (string own in new[] { "Developing", "Salvik", "Weixin", "Belcor_gf", "Belcor_yh", "Tencent" })
            {
                // The real-name check follows the login by itself; the operation asks just for the
                // login.
                data.Add(own, "Login", "Login();CheckRealName()", "", "login desktop-dev|1|-1|0");
                data.Add(own, "Logout", "Logout()", "", "logout");
                data.Add(own, "Exit", "Exit()", "", "");
                data.Add(own, "CheckRealName", "CheckRealName()", "", "");
                // Nobody is logged in yet, so asking for the account centre starts a login instead
                // and no centre event arrives.
                data.Add(own, "ShowAccountCenter", "Login();CheckRealName()", "", "");
                data.Add(own, "GetUserInfo", "GetUserInfo()", "", "info 1:t||1|0|1");
                data.Add(own, "CallPrivacy", "ShowPrivacyDialogForLua()", "", "privacy");
                data.Add(own, "UpgradeGuest", "SetUpgradeListener(com.morvel.orsk.GameSDKCallback$UpgradeGuestListener);UpgradeGuest()", "", "upgrade t");
                data.Add(own, "Pay", "Pay(648, \"o1\", \"gem\", \"x\")", "", "");
            }
            data.Add("Salvik", "PayWithProxy", SevenArgumentPay, "", "pay Cancel|False|True|1");
            data.Add("Weixin", "PayWithProxy", SevenArgumentPay, "", "pay Cancel|False|True|1");
            data.Add("Developing", "PayWithProxy", SevenArgumentPay, "", "pay Cancel|False|True|1");
            data.Add("Belcor_gf", "PayWithProxy", SixArgumentPay, "", "pay Cancel|False|False|1");
            data.Add("Belcor_yh", "PayWithProxy", SixArgumentPay, "", "pay Cancel|False|False|1");
            data.Add("Tencent", "PayWithProxy", SixArgumentPay, "", "pay Cancel|False|False|1");
            // On QuickSDK the aggregator takes over login, logout, exit, real name, user centre
            // and the proxy payment, while user info, privacy and the plain Pay still go to the
            // activity.
            data.Add("QuickSDK", "Login", "", "Login", "");
            data.Add("QuickSDK", "Logout", "", "Logout", "");
            data.Add("QuickSDK", "Exit", "", "Exit", "");
            data.Add("QuickSDK", "CheckRealName", "", "RealName", "");
            data.Add("QuickSDK", "ShowAccountCenter", "", "ShowUserCenter", "");
            data.Add("QuickSDK", "GetUserInfo", "GetUserInfo()", "", "info 1:t||1|0|1");
            data.Add("QuickSDK", "CallPrivacy", "ShowPrivacyDialogForLua()", "", "privacy");
            data.Add("QuickSDK", "Pay", "Pay(648, \"o1\", \"gem\", \"x\")", "", "");
            data.Add("QuickSDK", "PayWithProxy", "", "Pay(648, o1, s1, gem, x, p1)", "");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_operation_takes_its_channels_route(string channel, string operation, string activity, string aggregator, string answers)
    {
        using var f = new SdkFixture(channel);
        var route = new RecordingAggregator();
        // The aggregator has to be linked before the hub is made ready, so that the hub's start
        // already finds it.
        SdkLinks.Aggregator = route;
        SDKListener hub = f.ReadyHub();
        // Calls recorded while the hub was getting ready are dropped; what remains comes from the
        // operation under test.
        route.Calls.Clear();
        var seen = new List<string>();

        Operations[operation](hub, seen);
        // Answers arrive in later frames, and some set off a further call, such as the real-name
        // check after a login.
        f.Frames(3);

        // Joining with ";" compares count, order and content at once; an empty text means that
        // nothing was called.
        Assert.Equal(activity, string.Join(";", f.ActivityCalls()));
        Assert.Equal(aggregator, string.Join(";", route.Calls));
        Assert.Equal(answers, string.Join(";", seen));
    }

    [Theory]
    [InlineData("Tencent", true)]
    [InlineData("Belcor_yh", true)]
    [InlineData("Salvik", false)]
    [InlineData("Juliang", false)]
    public void A_partner_payment_goes_out_before_initialisation_and_the_others_wait(string channel, bool atOnce)
    {
        using var f = new SdkFixture(channel);
        // A silent answer keeps the hub uninitialised until the test reports success itself.
        f.Side.Profile.Answers["Initialize"] = new SdkAnswer(SdkOutcome.Silent);
        SDKListener hub = f.MakeHub();
        hub.PayWithProxy(600, "o", "s", "g", "e", "p", null);
        // Expected true for the two partner channels, whose payment is out already, and false for
        // the others, whose payment is held back.
        Assert.Equal(atOnce, f.Side.CallsOf("PayWithProxy").Count == 1);
        hub.onInitializeSucceed("");
        // Exactly one call in both cases: a held payment is released by the initialisation, and
        // one that went out early is not sent again.
        Assert.Single(f.Side.CallsOf("PayWithProxy"));
    }

    [Fact]
    public void The_account_centre_opens_once_logged_in()
    {
        using var f = new SdkFixture();
        SDKListener hub = f.ReadyHub();
        // With the check off, Login() is not followed by CheckRealName(), so the expected calls
        // below hold just the two operations.
        CommonParam.USE_REAL_NAME_CHECK = false;
        hub.Login(null);
        // The login answer must arrive before the centre is requested; without it the hub would
        // log in again instead of opening the centre.
        f.Frames(1);
        var events = new List<string>();
        hub.SetAccountEventListener(events.Add);
        hub.ShowAccountCenter();
        f.Frames(1);
        Assert.Equal(["Login()", "ShowAccountCenter()"], f.ActivityCalls());
        Assert.Equal(["close"], events);
    }
}
