/*
 * Checks what the SDK layer sends to the Android device, what stays silent on other platforms, and
 * how results are translated on the way back. The tests drive CommonParam, ZamAdKitAPI or an
 * SDKListener hub on an SdkFixture, then read the device calls recorded in its Side and the
 * messages recorded in its Log. The last two tests skip the hub and feed results straight into
 * callback objects, flattening the arguments that come out into text rows. CommonParam, SdkLinks
 * and Orsk.DeviceIDCallback keep static state, so the class belongs to the HostStatics collection,
 * whose tests xUnit runs one after another.
 */
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;
using ZamAdKit;
using ZamGame.SDK.ZamAdKit.Entity;

namespace Host.Tests.Sdk;

/// <summary>The attribution kit's start and events on the Android side; the iOS facades and their adapters.</summary>
[Collection(HostStatics.Name)]
public sealed class AttributionAndIosTests
{
    [Fact]
    public void The_kit_starts_with_its_five_configurations_from_the_parameter_table()
    {
        using var f = new SdkFixture("Salvik");
        var settings = HostSettings.FromValues(new Dictionary<string, string>
        {
            ["SDKAppid"] = "AppId0123456789a", ["RangersAppLogAppid"] = "123456", ["RangersAppLogChannel"] = "7654321",
            ["OnitorAppid"] = "54321", ["OnitorAppName"] = "MonApp01", ["OnitorAppChannel"] = "1112223",
            ["GdtUserActionSetId"] = "9876543210", ["GdtAppSecretKey"] = "00112233445566778899aabbccddeeff",
            ["TrackingIoAppKey"] = "ffeeddccbbaa99887766554433221100",
        });
        // The settings have to be in place before the start, because the configuration objects
        // sent by it are filled from them.
        CommonParam.ApplySettings(settings);
        CommonParam.InitCpSDK(true);

        // Assert.Single returns the one element it finds, so this also proves that init was called
        // exactly once.
        AndroidCall init = Assert.Single(f.Side.CallsOf("init"));
        Assert.Equal(AndroidCallKind.Static, init.Kind);
        // The eight arguments are the activity, the two texts "100" and "1.2.3", and the five
        // configuration objects from index 3 onward, which is why the checks below skip three.
        Assert.Equal(8, init.Args.Count);
        Assert.Equal(DesktopAndroid.ActivityClass, ((AndroidObject)init.Args[0]!).ClassName);
        Assert.Equal(("100", "1.2.3"), (init.Args[1], init.Args[2]));
        string[] classes = init.Args.Skip(3).Select(a => ((AndroidObject)a!).ClassName).ToArray();
        Assert.Equal(
        [
            "com.morvel.sdk.zamadkit.entity.AdKitConfig",
            "com.morvel.sdk.zamadkit.kit.bytedance.entity.RangersAppLogConfig",
            "com.morvel.sdk.zamadkit.kit.kwai.entity.MonitorConfig",
            "com.morvel.sdk.zamadkit.kit.tencent.entity.GDTConfig",
            "com.morvel.sdk.zamadkit.kit.reyun.entity.TrackingIOConfig",
        ], classes);
        // The field tables keep the argument order, so fields[0] to fields[4] line up with the
        // five class names just compared.
        var fields = init.Args.Skip(3).Select(a => f.Side.FieldsOf((AndroidObject)a!)).ToArray();
        Assert.Equal("AppId0123456789a", fields[0]["appid"]);
        Assert.Equal(("123456", "7654321"), (fields[1]["appid"], fields[1]["channel"]));
        Assert.Equal(("54321", "MonApp01", "1112223"), (fields[2]["appid"], fields[2]["appName"], fields[2]["channel"]));
        // Two values here have no entry in the table above: channel is the int 2, equal to
        // GDTChannels.ChannelTencent, and channelId is null. The same holds for the "10001" in the
        // next check.
        Assert.Equal(("9876543210", "00112233445566778899aabbccddeeff", 2, null), (fields[3]["userActionSetId"], fields[3]["appSecretKey"], fields[3]["channel"], fields[3]["channelId"]));
        Assert.Equal(("ffeeddccbbaa99887766554433221100", "10001"), (fields[4]["appKey"], fields[4]["channelId"]));
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.StartsWith("Android:", StringComparison.Ordinal));
        // The kit's ids and keys are deployment secrets: not one reaches the log.
        Assert.DoesNotContain("00112233445566778899aabbccddeeff", f.Log.AllText);
    }

    [Fact]
    public void The_kits_events_reach_its_static_methods_with_ints_as_ints()
    {
        using var f = new SdkFixture();
        ZamAdKitAPI.OnLogin("a1");
        ZamAdKitAPI.OnRegister("phone", "a1");
        ZamAdKitAPI.OnPay("t1", "gem", "Gems", "g1", 2, "wx", "CNY", 600);
        ZamAdKitAPI.OnCreateRole("r1");
        ZamAdKitAPI.OnLevelUp(5);
        ZamAdKitAPI.OnVipLevelUp(2);
        // The enum value crosses to the device as a plain int: MixtureServer arrives as
        // reportGameServer(1).
        ZamAdKitAPI.ReportGameServer(MonitorServerType.MixtureServer);
        ZamAdKitAPI.OnPassKeyGameCard();
        // GetCaid has no row in the expected list, so on Android it must return without making a
        // device call, even when given a callback.
        ZamAdKitAPI.GetCaid(new Orsk.ZamadCallback());
        // The text form of a call puts strings in quotes and leaves numbers bare. An int passed on
        // as text would read onLevelUp("5") and fail against onLevelUp(5), which is how this
        // comparison checks the kinds as well as the values and the order.
        Assert.Equal(
        [
            "onLogin(\"a1\")", "onRegister(\"phone\", \"a1\")", "onPay(\"t1\", \"gem\", \"Gems\", \"g1\", 2, \"wx\", \"CNY\", 600)",
            "onCreateRole(\"r1\")", "onLevelUp(5)", "onVipLevelUp(2)", "reportGameServer(1)", "onPassKeyGameCard()",
        ], f.Side.Journal.Select(c => c.ToString()));
        // Assert.All passes on an empty list; the comparison above has already ruled that out.
        Assert.All(f.Side.Journal, c => Assert.Equal(ZamGame.SDK.ZamAdKit.ZamAdKitAndroid.KitClass, c.ClassName));
        Assert.Equal("", ZamAdKitAPI.GetDependenciesState());
        Assert.Equal((0, 2, 7), (GDTChannels.ChannelUnknown, GDTChannels.ChannelTencent, GDTChannels.ChannelOthers));
        Assert.DoesNotContain(f.Log.Lines, l => l.Type == LogType.Error);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Off_android_the_kit_calls_nothing(RuntimePlatform platform)
    {
        // LinuxPlayer is tried beside IPhonePlayer because the kit must be silent on platforms
        // other than Android, not just on iOS.
        using var f = new SdkFixture(platform: platform);
        CommonParam.InitCpSDK(true);
        ZamAdKitAPI.OnLevelUp(3);
        Assert.Empty(f.Side.Journal);
    }

    [Fact]
    public void The_ios_routes_reach_only_the_empty_facades()
    {
        using var f = new SdkFixture("IOS", RuntimePlatform.IPhonePlayer);
        SDKListener hub = f.MakeHub();
        var seen = new List<string>();
        // The delegates write to one list, so an unexpected answer from any of these operations
        // makes the emptiness check below fail.
        hub.Login((uid, tk, type, time, isNew) => seen.Add("login " + uid));
        hub.Logout();
        hub.Exit();
        hub.ShowAccountCenter();
        hub.GetUserInfo((a, b, c, d, e) => seen.Add("info"));
        hub.UpgradeGuest();
        hub.SetUpgradeResultListener((a, b, c, d) => seen.Add("upgrade"));
        // The two payments differ just in the product id. The empty one accounts for the "IOS
        // ProductID is null or empty" message; the one with "prod" must stay unanswered too.
        hub.PayWithProxy(600, "o", "s", "g", "e", "", (m, t, ok, c, env) => seen.Add("pay"));
        hub.PayWithProxy(600, "o", "s", "g", "e", "prod", (m, t, ok, c, env) => seen.Add("pay"));
        hub.UpdateLoadRoleInfo("{}", 1);
        hub.UCGameSetAccountID("b", "1", "u", "o", "a", "t", "s");
        // Answers can be queued for a later frame, so a few frames run first; otherwise the
        // emptiness checks could pass before a late answer arrived.
        f.Frames(3);
        Assert.Empty(f.Side.Journal);
        Assert.Empty(seen);
        Assert.Null(hub.jo);
        Assert.Contains("IOS ProductID is null or empty", f.Log.AllText);
        Assert.Equal("", hub.GetJPushID());
        Assert.Equal("", hub.GetOaid());
    }

    [Theory]
    [InlineData("IOS", "")]
    [InlineData("Tencent", "login u|tk|3|120|1")]
    public void On_ios_the_real_name_check_of_other_channels_passes_at_25(string channel, string expected)
    {
        using var f = new SdkFixture(channel, RuntimePlatform.IPhonePlayer);
        SDKListener hub = f.MakeHub();
        var seen = new List<string>();
        // The flag is static. Clearing it here makes the last assertion measure this login and not
        // a value left by earlier code.
        CommonParam.passAge = false;
        hub.Login((uid, tk, type, time, isNew) => seen.Add($"login {uid}|{tk}|{type}|{time}|{isNew}"));
        // The text splits at the colons into user id, token, new-user flag, type and time. For
        // Tencent, "u:tk:t:3:120.5" reaches the delegate as u, tk, type 3, time 120 with the
        // fraction dropped, and isNew 1 for "t". For the IOS channel the delegate is not called
        // and passAge stays false.
        hub.onLogin("u:tk:t:3:120.5");
        Assert.Equal(expected, string.Join(";", seen));
        Assert.Equal(expected.Length > 0, CommonParam.passAge);
    }

    [Fact]
    public void On_ios_a_partner_channel_consent_stores_the_flag_and_logs_in_again()
    {
        using var f = new SdkFixture("Belcor_gf", RuntimePlatform.IPhonePlayer);
        SDKListener hub = f.MakeHub();
        var seen = new List<string>();
        hub.SetPrivacyListener(() => seen.Add("privacy"));
        // No frame runs between this call and the checks, so both flags must be stored and the
        // listener called before CallPrivacy returns.
        hub.CallPrivacy();
        Assert.Equal(1, Settings.GetInt("PrivacyInit"));
        Assert.Equal(1, Settings.GetInt("Privacy"));
        Assert.Equal(["privacy"], seen);
    }

    [Fact]
    public void The_share_controllers_are_process_wide_and_report_nothing_installed()
    {
        Assert.Same(QQShareController.Instance, QQShareController.Instance);
        Assert.Same(WeChatShareController.Instance, WeChatShareController.Instance);
        Assert.False(WeChatShareController.Instance.IsWeChatAppInstalled());
        // The id is written through one read of Instance and read back through another, which
        // shows that it lives in the shared object.
        QQShareController.Instance.Init("qq-app");
        Assert.Equal("qq-app", QQShareController.Instance.APP_ID);
    }

    [Fact]
    public void The_adapters_turn_sdk_results_into_the_hubs_texts_and_tuples()
    {
        using var f = new SdkFixture();
        var seen = new List<string>();
        // Both text outputs feed the same list, so the final comparison fixes the order of the
        // answers as well as their content.
        var login = new Orsk.SDKLoginHandle(seen.Add, seen.Add);
        // The text form is user id, token, "t" or "f", type and time, joined by colons. The last
        // argument decides the letter: 1 gives "u:tk:t:3:120.5", and 0 in the next call gives
        // "u:tk:f:0:-1".
        login.OnSuccess("u", "tk", 3, 120.5, 1);
        login.OnSuccess("u", "tk", 0, -1, 0);
        login.OnCancel();
        var pay = new Orsk.OrskPayCallback((m, tk, ok, c, env) => seen.Add($"{m}|{tk}|{ok}|{c}|{env}"));
        // On success the argument 2 comes out as the last value of the row. Failure and cancel
        // have no such number and report -1.
        pay.OnSuccess(2);
        // The delegate gets "Apple" with a false success flag; the reason "declined" goes to the
        // log as an error, which the last assertion looks for.
        pay.OnFailure("declined");
        pay.OnCancel();
        // A missing delegate must be tolerated: the call may not throw and adds no row.
        new Orsk.OrskPayCallback(null).OnSuccess(1);
        // The result is kept in static members of DeviceIDCallback, so it is read from the class
        // below although this object is dropped at once.
        new Orsk.DeviceIDCallback().OnResponse("dev", "idfv");
        var caids = new List<string>();
        SdkLinks.AnalyticsCaids = (a, b) => caids.Add(a + "/" + b);
        new Orsk.ZamadCallback().OnResponse("c1", "c2");
        // The link is static and would otherwise keep sending identifiers to this test's list.
        SdkLinks.AnalyticsCaids = null;
        // The first two handlers are null to show that an event needs just the third.
        new Orsk.SDKShowCenterHandle(null, null, seen.Add).OnEvent("bound");
        Assert.Equal(
        [
            "u:tk:t:3:120.5", "u:tk:f:0:-1", "登录取消",
            "Apple||True|False|2", "Apple||False|False|-1", "Cancel||False|True|-1", "bound",
        ], seen);
        Assert.Equal(("dev", "idfv"), (Orsk.DeviceIDCallback.DeviceID, Orsk.DeviceIDCallback.Idfv));
        Assert.Equal(["c1/c2"], caids);
        Assert.Contains(f.Log.Lines, l => l.Type == LogType.Error && l.Message == "declined");
    }

    [Fact]
    public void The_android_callback_objects_map_each_result()
    {
        using var f = new SdkFixture();
        var seen = new List<string>();
        var pay = new PayCallBack((m, tk, ok, c, env) => seen.Add($"{m}|{tk}|{ok}|{c}|{env}"));
        // Null is written out as "null" so that it can be told from an empty token: success gives
        // "t|null", while a failure gives "m4|" followed by nothing.
        var upgrade = new UpgradeCallBack((uid, tk, reg, guest) => seen.Add($"{uid ?? "null"}|{tk ?? "null"}|{reg}|{guest}"));
        var account = new ShowAccountCallBack(m => seen.Add("account " + m));
        pay.Invoke("onSuccess", "m1");
        pay.Invoke("onFailure", "m2");
        pay.Invoke("onCancel");
        // A method name the callback does not know adds no row; it is logged as an error, checked
        // at the end.
        pay.Invoke("onRefund", "m3");
        upgrade.Invoke("onSuccess");
        upgrade.Invoke("onFailure", "m4");
        upgrade.Invoke("onCancel");
        account.Invoke("onSuccess");
        account.Invoke("onFailure", "m5");
        // Invoke only queues the answers; the delegates run in the next frame, in the order of the
        // calls.
        Assert.Empty(seen);
        f.Frames(1);
        // For the guest upgrade the outcome travels in the user id position: "t" for success, "f"
        // for cancel and the message for failure. The account callback has a row for its failure
        // alone, since its success passes nothing to the delegate.
        Assert.Equal(
        [
            "m1||True|False|1", "m2||False|False|1", "Cancel||False|True|1",
            "t|null|False|False", "m4||False|False", "f|null|False|False", "account m5",
        ], seen);
        Assert.Contains(f.Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("has no method \"onRefund\""));
    }
}
