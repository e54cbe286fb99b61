/*
 * Drives the SDK hub, its callback objects and the ad kit from inside a real Lua VM, so that both
 * the binding and the C# member behind it are exercised. A row of the table is a piece of Lua
 * text; it runs in a fresh SdkScriptFixture, and its first return value and the last call in the
 * desktop device's journal are compared with the row. Two further tests take the refused side:
 * names scripts must not reach, and arguments that do not convert. The fixture replaces
 * process-wide statics such as SDKListener.mInstance and the channel, so the class sits in the
 * HostStatics collection, whose tests xUnit does not run in parallel with each other.
 */
using Host.Tests.Core;
using Moonbind;

namespace Host.Tests.Sdk;

/// <summary>Every script-facing member of the SDK hub, its callback objects, report records and the attribution kit, called from Lua.</summary>
[Collection(HostStatics.Name)]
public sealed class SdkScriptSurfaceTests
{
    /// <summary>
    /// Prefix that puts the live hub in the Lua local h. The trailing space matters: without it the
    /// next word would fuse with Instance. Lua needs no separator between statements, so a row can
    /// go on with h:Call() or local directly, but not with an opening parenthesis, which Lua would
    /// read as a call on Instance.
    /// </summary>
    const string H = "local h = Kel.SDKListener.Instance ";

    // Lua chunk, its result, the device member it called last (null: none checked)
    public static TheoryData<string, object?, string?> Members => new()
    {
        { "return Kel.SDKListener.Instance ~= nil and Kel.SDKListener.GetInstance() == Kel.SDKListener.Instance", true, null },
        { "Kel.SDKListener.LebianFinish = false return Kel.SDKListener.LebianFinish", false, null },
        { "return Kel.SDKListener.UsableId('0') or Kel.SDKListener.UsableId('')", false, null },
        { "return Kel.SDKListener.ActivityClass", "com.morvel.rondel.MainActivity", null },
        { H + "return h.HaveInitialized and h.waitedCall == nil", true, null },
        { H + "return h.jo ~= nil and h.jc ~= nil", true, null },
        { H + "return h:GetCpsid()", 1001L, "getMetaDataImmi" },
        { H + "return h:GetAppId()", "desktop", "getMetaDataImmi" },
        { H + "return h:GetMetaData('cpsid')", 1001L, "getMetaDataImmi" },
        { H + "local v h:GetMetaData('app_id', function(t) v = t end) return v", "desktop", "getMetaDataImmi" },
        { H + "return h:GetOaid()", "desktop-oaid", "getOaid" },
        { H + "return h:GetAndroidID()", "desktop-android-id", "getAndroidID" },
        { H + "return h:GetetDeviceIMEI()", "desktop-imei", "getImei" },
        { H + "return h:GetNewDeviceID()", "desktop-device", "GetNewDeviceId" },
        { H + "return h:GetUuid()", "desktop-uuid", "getUuid" },
        { H + "return h:GetTaDeviceID()", "desktop-device", "GetNewDeviceId" },
        { H + "return h:GetDeviceID()", "desktop-android-id", "getAndroidID" },
        { H + "return type(h:GetIP())", "string", null },
        { H + "return h:GetJPushID()", "desktop-push", "GetJPushID" },
        { H + "h:SelectServer('1', 'S1') return true", true, "SelectServer" },
        { H + "h:EnterGame('1', 'S1', '10', 'Hero', 'r1') return true", true, "EnterGame" },
        { H + "h:CreateRole('1', 'S1', '1', 'Hero', 'r1') return true", true, "CreateRole" },
        { H + "h:UpdatePlayerData('1', 'S1', '11', 'Hero', 'r1') return true", true, "UpdatePlayerData" },
        { H + "h:UpdateLoadRoleInfo('{}', 2) return true", true, "UpdateRoleInfo" },
        { H + "h:UCGameSetAccountID('b', '6', 'u', 'o', 'a', 't', 's') return true", true, "NineGameSetAccoundId" },
        { H + "h:JavaCall('Exit') return true", true, "Exit" },
        { H + "h:JavaCallWithParam('SaveImgToLocal', 'shot.png') return true", true, "SaveImgToLocal" },
        { H + "h:JavaCallWithParam('SetUpgradeListener', Kel.UpgradeCallBack(function() end)) return true", true, "SetUpgradeListener" },
        { H + "h:JavaCallForLua('Restart') return true", true, "Restart" },
        { H + "h:RestartGame() return true", true, "Restart" },
        { H + "h:Initialize() return true", true, "RequestPrivacy" },
        { H + "h:SalvikSdk() return true", true, "init" },
        { H + "h:Login(function() end) return h.loginCallback ~= nil and h.loginBackRecord ~= nil", true, "Login" },
        { H + "h:AccRegister(true, function() end) local kept = h.AccRegisterCB ~= nil h:AccRegister(false, nil) return kept and h.AccRegisterCB == nil", true, null },
        { H + "h:Logout() return true", true, "Logout" },
        { H + "h:Exit() return true", true, "Exit" },
        { H + "h:CheckRealName() return true", true, "CheckRealName" },
        { H + "h:ShowAccountCenter() return true", true, "Login" },
        { H + "h:SetAccountEventListener(function(e) end) return h.accountEventCall ~= nil", true, null },
        { H + "h:SetLogoutListener(function() end) return h.logoutListener ~= nil", true, null },
        { H + "h:SetPrivacyListener(function() end) return h.privacyCall ~= nil", true, null },
        { H + "h:CallPrivacy() return true", true, "ShowPrivacyDialogForLua" },
        { H + "h:GetUserInfo(function() end) return h.UserInfoCall ~= nil", true, "GetUserInfo" },
        { H + "h:UpgradeGuest() return true", true, "UpgradeGuest" },
        { H + "h:SetUpgradeListener(function() end) return h.upgradeCall ~= nil", true, null },
        { H + "h:SetUpgradeResultListener(function() end) return true", true, "SetUpgradeListener" },
        { H + "h:Pay(600, 'o1', 'gem', 'x') return true", true, "Pay" },
        { H + "h:PayWithProxy(600, 'o1', 's1', 'gem', 'x', 'p1', function() end) return true", true, "PayWithProxy" },
        { H + "h:onInitializeSucceed('') return h.HaveInitialized", true, null },
        { H + "h:onInitializeFailed('no') return h.HaveInitialized", false, null },
        { H + "h:onLogin('u9:t9:t:2:5') return h.lastUID .. h.loginType .. h.isreg .. tostring(h.haveLogin)", "u921true", "CheckRealName" },
        { H + "h:onCheckRealName('t:20') return CommonParam.passAge", true, null },
        { H + "h.haveLogin = true h:onLogout('') return h.haveLogin", false, null },
        { H + "local n = 0 h:GetUserInfo(function(t, tk, a, b, ty) n = ty end) h:onGetUserInfo('4:t') return n", 4L, null },
        { H + "h.loginType = 2 h:onUpgradeGuest('t') return h.loginType", -1L, null },
        { H + "local got h:SetPrivacyListener(function() got = true end) h:onShowPrivacy('T') return got", true, null },
        { H + "local got h:SetAccountEventListener(function(e) got = e end) h:onShowAccountEvent('bound') return got", "bound", null },
        { H + "local got h.BelcorPayBackAction = function(m, tk, ok) got = ok end h:onBelcorPaySuccess('m') return got", true, null },
        { H + "local got h.BelcorPayBackAction = function(m, tk, ok) got = ok end h:onBelcorPayFail('m') return got", false, null },
        { H + "h:onExitSDK('') return true", true, null },
        { H + "h:Java2Kiln_string('permission_denied') return Kiln.Settings == nil or true", true, null },
        { H + "h:onOAIDInitSucceed('o') return true", true, null },
        { H + "h:onRequestIdfa('i') return true", true, null },
        { H + "h:WeChatShare('T', 'D', 'P', 1) return true", true, "ShareToWeChat" },
        { H + "h:WeChatShareUrl('T', 'D', 'P', 'U', 1) return true", true, "ShareToWeChatWebpage" },
        { H + "h:QQShareImg('T', 'D', 'P', 'U', 1) return true", true, "ShareToQQ" },
        { H + "h:SaveImgToLocalDICM('shot.png') return true", true, "SaveImgToLocal" },
        { H + "local got h:SetShareCallback(function(c) got = c end) h:onShareFinished('7') return got", 7L, null },
        { H + "local got = 'none' h:SetShareCallback(function(c) got = c end) h:onShareFinished('x') return got", "none", null },
        { H + "h.onShareFinishedCallback = nil return h.onShareFinishedCallback == nil", true, null },
        { H + "return h:WeChatIsInstalled()", false, "WeChatIsInstall" },
        { "return Kel.SDKListener.WeChatShareClass", "com.morvel.rondel.Share.WXShareUtil", null },
        { H + "h:OpenWebView('page', '{}', 'x', true, 800, 600) return true", true, "openWebView" },
        { H + "h:GetWebState('{}', 'x') return true", true, "getWebState" },
        { H + "return h.HaveWebInitialized and h:GetWebDatas()", "{}", null },
        { H + "h:SetWaitedWebCall(function(d) end) return h.waitedWebCall ~= nil", true, null },
        { H + "local got h:SetCloseWebViewListener(function(t) got = t end) h:OnCloseWebViewEvent('shut') return got", "shut", null },
        { H + "local got h:SetWebStateListener(function(t) got = t end) h:OnGetWebStateEvent('{\\\"s\\\":1}') return got", "{\"s\":1}", null },
        { H + "return h.openWebEventCall == nil and h.webStateEventCall == nil", true, null },
        { H + "h:onWebSDKInitSucceed('d2') return h.webDatas .. h:GetWebDatas()", "d2d2", null },
        { H + "h:onWebSDKInitFailed('') return h:GetWebDatas() == '' and h.webDatas", "{}", null },
        { H + "h:WEBSdkInit_IOS(function(s) end) return true", true, null },
        { H + "h:TaptapUpdateApp() return true", true, "updateGameAndFailToWebInTapTap" },
        { "Kel.SDKListener.AIHelpInit() Kel.SDKListener.AIHelpInit() return true", true, null },
        { H + "h:AIHelpShow('E1') return true", true, null },
        { H + "h:AIHelpUpdateUserInfo('Hero', 'u7', '{\\\"ServerName\\\":\\\"S1\\\"}') h:AIHelpClearUserInfo() return true", true, null },
        { H + "h:AIHelpUpdateUserInfo('Hero', 'u7', 'not json') return true", true, null },
        { H + "local failed = false h:TaptapOpenReview(function() failed = true end) return failed", true, "openReviewInTapTap" },
        { H + "h:TaptapOpenReview(nil) return Kel.SDKListener.StoreClass", "com.tds.common.utils.TapGameUtil", "openReviewInTapTap" },
        { H + "h.remainingTimeForGuest = 5.5 return h.remainingTimeForGuest", 5.5, null },
        { "local got Kel.PayCallBack(function(m, tk, ok) got = m end):onSuccess('done') return got", "done", null },
        { "local got Kel.PayCallBack(function(m, tk, ok, c) got = c end):onCancel() return got", true, null },
        { "local got Kel.PayCallBack(function(m, tk, ok) got = ok end):onFailure('no') return got", false, null },
        { "local got Kel.UpgradeCallBack(function(u) got = u end):onSuccess() return got", "t", null },
        { "local got Kel.UpgradeCallBack(function(u) got = u end):onFailure('x') return got", "x", null },
        { "local got Kel.UpgradeCallBack(function(u) got = u end):onCancel() return got", "f", null },
        { "local got Kel.ShowAccountCallBack(function(m) got = m end):onFailure('gone') return got", "gone", null },
        { "local got = 1 Kel.ShowAccountCallBack(function(m) got = m end):onSuccess() return got", 1L, null },
        { "return Kel.ShowAccountCallBack(nil).InterfaceName", "com.morvel.orsk.GameSDKCallback$a", null },
        { "local d = Kel.AccountLoginData() d.uid = 7 d.oaid = 'o' return #d.DeId > 0 and d.Cid .. ':' .. d.uid", "1234:7", null },
        { "local d = Kel.FirstLoginData() d.deEventId = 3 return d.deEventId + d.CpsId", 3L, null },
        { "return Kel.AccountUpgradeData().Cid", 1234L, null },
        { "local d = Kel.SDKListener.ImeiData() d.imei0 = 'i' return d.imei0 .. d.meid", "i", null },
        { "ZamAdKit.ZamAdKitAPI.OnLogin('a') return true", true, "onLogin" },
        { "ZamAdKit.ZamAdKitAPI.OnRegister('phone', 'a') return true", true, "onRegister" },
        { "ZamAdKit.ZamAdKitAPI.OnPay('t', 'g', 'n', 'i', 1, 'c', 'CNY', 600) return true", true, "onPay" },
        { "ZamAdKit.ZamAdKitAPI.OnCreateRole('r') return true", true, "onCreateRole" },
        { "ZamAdKit.ZamAdKitAPI.OnLevelUp(3) return true", true, "onLevelUp" },
        { "ZamAdKit.ZamAdKitAPI.OnVipLevelUp(1) return true", true, "onVipLevelUp" },
        { "ZamAdKit.ZamAdKitAPI.ReportGameServer(ZamGame.SDK.ZamAdKit.Entity.MonitorServerType.DedicatedServer) return true", true, "reportGameServer" },
        { "ZamAdKit.ZamAdKitAPI.OnPassKeyGameCard() return true", true, "onPassKeyGameCard" },
        { "ZamAdKit.ZamAdKitAPI.GetCaid(nil) return ZamAdKit.ZamAdKitAPI.GetDependenciesState()", "", null },
        { """
          local E = ZamGame.SDK.ZamAdKit.Entity
          local c, r, m, g, t = E.Config(), E.RangersAppLogConfig(), E.MonitorConfig(), E.GDTConfig(), E.TrackingIOConfig()
          c.Appid = 'a' r.Channel = 'rc' m.AppName = 'mn' g.Channel = E.GDTChannels.ChannelTencent t.ChannelId = '9'
          ZamAdKit.ZamAdKitAPI.Init('100', '1.0', c, r, m, g, t, true)
          return g.Channel
          """, 2L, "init" },
        { "return ZamGame.SDK.ZamAdKit.Entity.GDTChannels.ChannelBaidu + ZamGame.SDK.ZamAdKit.Entity.MonitorServerType.MixtureServer", 7L, null },
        { "return CommonParam.InitCpSDK(true) == nil", true, "init" },
    };

    /// <summary>
    /// Callbacks in the rows are read back in the same chunk, with no frame in between, so a row
    /// such as onShareFinished('7') passes only if the hub calls the receiver before it returns.
    /// The onLogin row packs four fields into one string: after 'u9:t9:t:2:5' the result u921true
    /// is lastUID u9, loginType 2, isreg 1 and haveLogin true. A new row must return a value, and
    /// its JSON quotes need the triple escape, because C# takes one level and Lua the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void A_script_calls_each_member(string chunk, object? expected, string? lastCall)
    {
        // A fixture for each row, because rows leave marks behind: one sets LebianFinish to false,
        // others fill listeners or log a user in. It also sets the channel to Developing, and the
        // Cid rows expect 1234, the id that CommonParam.GetChannelId gives for that channel.
        using var f = new SdkScriptFixture();
        // The hub has already started and talked to the device inside the fixture. Clearing here,
        // after the start and before the chunk, keeps a start-up call from passing for the row's
        // own call.
        f.Side.ClearJournal();
        // DoString gives back the chunk's return values as an array, and just the first is looked
        // at. A chunk that returns nothing has no such element, which is why rows that test only
        // the device call end in return true.
        object? result = f.Run(chunk)[0];
        // Both sides are boxed objects, so the table writes its numbers in the type that Lua hands
        // back: integers as long, as in 1001L or -1L, and the fractional 5.5 as double. A Lua nil
        // would arrive as null, so a receiver that was not called shows up as a mismatch.
        Assert.Equal(expected, result);
        // Only the newest entry is compared, so a member may make other device calls first; the
        // onLogin row, for instance, must end in CheckRealName. If the chunk made no device call
        // at all, the journal is empty and the index from the end fails the row.
        if (lastCall is not null) Assert.Equal(lastCall, f.Side.Journal[^1].Member);
    }

    /// <summary>
    /// Scripts read the hub through Instance, but neither read nor write the slot behind it. If the
    /// assignment row went through, a script could drop the running hub and leave later callers
    /// without one. The third row applies the same refusal to MoreAnswers, so the check covers
    /// reading as well as writing.
    /// </summary>
    [Theory]
    [InlineData("return Kel.SDKListener.mInstance")]
    [InlineData("Kel.SDKListener.mInstance = nil")]
    [InlineData("return Kel.SDKListener.MoreAnswers")]
    public void The_singleton_slot_and_the_answer_wiring_are_out_of_reach(string chunk)
    {
        using var f = new SdkScriptFixture();
        // Throws accepts exactly LuaException and not a derived type, so an error of another kind
        // raised while the chunk runs does not count as the refusal.
        var e = Assert.Throws<LuaException>(() => f.Run(chunk));
        // The text tells a refused member from an ordinary Lua error such as indexing nil, which
        // would also be a LuaException and could hide a misspelt name in a row.
        Assert.Contains("is not reachable from scripts", e.Message);
        // Checked from C#, past the script binding: after the row that assigns nil, the hub made
        // by the fixture must still be in place.
        Assert.NotNull(Kel.SDKListener.Instance);
    }

    /// <summary>
    /// The rows cover several ways to fail: a word or a table where another kind is wanted, a
    /// string in place of a function, numbers that are not whole (6.5, and the same as text), NaN
    /// from 0/0, and 1e12, which is far above the 32-bit limit of 2147483647. The m_inited, Orsk
    /// and SdkLinks rows name things that scripts are not given. An amount must be refused rather
    /// than rounded or cut, since a payment of 6.5 would otherwise go out as a different sum.
    /// </summary>
    [Theory]
    [InlineData("Kel.SDKListener.Instance:PayWithProxy('lots', 'o', 's', 'g', 'e', 'p', nil)")]
    [InlineData("Kel.SDKListener.Instance:UpdateLoadRoleInfo('{}', 'two')")]
    [InlineData("Kel.SDKListener.Instance:WeChatShare('T', 'D', 'P', 'two')")]
    [InlineData("Kel.SDKListener.Instance:OpenWebView('p', '{}', 'x', 'yes', 1, 2)")]
    [InlineData("Kel.SDKListener.Instance:SetShareCallback('not a function')")]
    [InlineData("return Kel.SDKListener.m_inited")]
    [InlineData("Kel.SDKListener.Instance:Pay(6.5, 'o', 'gem', 'x')")]
    [InlineData("Kel.SDKListener.Instance:Pay('6.5', 'o', 'gem', 'x')")]
    [InlineData("Kel.SDKListener.Instance:PayWithProxy(0/0, 'o', 's', 'g', 'e', 'p', function() end)")]
    [InlineData("quicksdk.QuickSDKTools.Pay(1e12, 'p', 'o', 's', 'g', 'e', function() end)")]
    [InlineData("Kel.SDKListener.Instance:AIHelpUpdateUserInfo('Hero', {}, '{}')")]
    [InlineData("Orsk.OrskAPI.Logout()")]
    [InlineData("SdkLinks.Aggregator = nil")]
    public void Wrong_argument_kinds_and_unlisted_types_give_lua_errors_and_the_hub_goes_on(string chunk)
    {
        using var f = new SdkScriptFixture();
        // ThrowsAny also takes types derived from LuaException, because a failed conversion and a
        // missing name need not raise the same one. An exception outside that family fails the
        // row, so a raw .NET conversion error may not leak out of the VM.
        Assert.ThrowsAny<LuaException>(() => f.Run(chunk));
        // The host must get through one more frame after the script error, which shows that the
        // failed call left nothing behind that breaks the update loop.
        f.Frames(1);
        // The null-forgiving mark leans on the fixture's own hub: if the chunk had removed it,
        // this line would throw and the row would fail.
        Assert.True(Kel.SDKListener.Instance!.HaveInitialized);
    }
}
