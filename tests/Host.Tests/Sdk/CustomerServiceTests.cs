/*
 * Follows the customer-service SDK from its settings to the calls recorded in the fixture's
 * Journal. Settings are applied through a static method of SDKListener, AIHelpInit starts the SDK
 * with them, and a hub instance then sends user details or opens an entrance. The settings and the
 * m_inited flag are static, which ties these tests to the HostStatics collection.
 */
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Sdk;

/// <summary>The customer-service SDK through the hub, against its desktop stand-in.</summary>
[Collection(HostStatics.Name)]
public sealed class CustomerServiceTests
{
    /// <summary>
    /// A valid key is its prefix followed by 32 lower-case hex digits, and the app id below has the
    /// same form. The malformed cases shorten the one and put the other in upper case.
    /// </summary>
    const string Key = "SALVIK_app_0123456789abcdef0123456789abcdef";
    const string AppId = "salvik_platform_fedcba9876543210fedcba9876543210";

    static HostSettings Settings(string key, string domain, string appId) => HostSettings.FromValues(new Dictionary<string, string>
    {
        [SDKListener.ServiceAppKeySetting] = key,
        [SDKListener.ServiceDomainSetting] = domain,
        [SDKListener.ServiceAppIdSetting] = appId,
    });

    [Theory]
    [InlineData(true, "True", "desktop customer service ready")]
    [InlineData(false, "False", "desktop customer service: start refused")]
    public void The_start_logs_on_initialises_in_order_once_per_process_and_logs_the_answer(bool ok, string flag, string message)
    {
        using var f = new SdkFixture();
        // The answer is chosen before the start, because the SDK asks for it during AIHelpInit.
        if (!ok) f.Side.Profile.Answers["CustomerServiceInit"] = new SdkAnswer(SdkOutcome.Failure);
        SDKListener.ApplyServiceSettings(Settings(Key, "help.example.com", AppId));
        SDKListener.AIHelpInit();
        // The second start must add nothing: the journal below holds one run of the three steps.
        SDKListener.AIHelpInit();
        Assert.Equal(["EnableLogging(true)", $"Init({Key}, help.example.com, {AppId})", "OnInitialized()"], f.Side.CustomerService.Journal);
        // True in the refused case as well, so the flag says that the start was made and not that
        // it succeeded.
        Assert.True(SDKListener.m_inited);
        // The answer is logged in a later frame; before that frame runs, no line about it may
        // exist.
        Assert.False(f.Log.Any(m => m.StartsWith("AIHelp init", StringComparison.Ordinal)));
        f.Frames(1);
        Assert.Equal(["AIHelp init isSuccess " + flag, "AIHelp init message " + message],
            f.Log.Infos.Where(m => m.StartsWith("AIHelp init", StringComparison.Ordinal)));
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains(Key, StringComparison.Ordinal));
    }

    // Which of the three settings is malformed: it is logged by key and the SDK starts without it.
    [Theory]
    [InlineData("SALVIK_app_0123", "help.example.com", AppId, SDKListener.ServiceAppKeySetting)]
    [InlineData(Key, "not a host/", AppId, SDKListener.ServiceDomainSetting)]
    [InlineData(Key, "help.example.com", "salvik_platform_FEDCBA9876543210FEDCBA9876543210", SDKListener.ServiceAppIdSetting)]
    public void A_malformed_setting_is_logged_by_its_key_and_left_empty(string key, string domain, string appId, string bad)
    {
        using var f = new SdkFixture();
        SDKListener.ApplyServiceSettings(Settings(key, domain, appId));
        Assert.True(f.Log.Has(LogType.Warning, "Setting \"" + bad + "\" is missing or malformed; the customer-service SDK starts without it."));
        // One malformed setting gives one warning, so the two valid ones pass without comment.
        Assert.Single(f.Log.Warnings);
        SDKListener.AIHelpInit();
        // Puts an empty text in place of the malformed setting and keeps the other two, so a bad
        // domain is expected as Init(key, , app id).
        string Kept(string name, string value) => name == bad ? "" : value;
        Assert.Contains($"Init({Kept(SDKListener.ServiceAppKeySetting, key)}, {Kept(SDKListener.ServiceDomainSetting, domain)}, {Kept(SDKListener.ServiceAppIdSetting, appId)})",
            f.Side.CustomerService.Journal);
    }

    // The details text and the user configuration sent (null: refused, an error logged, nothing sent).
    [Theory]
    [InlineData("{\"ServerName\":\"S7\",\"VipLevel\":3}", "S7", "VIP3")]
    [InlineData("{\"ServerName\":\"S7\",\"VipLevel\":\"12\"}", "S7", "VIP12")]
    [InlineData("{\"ServerName\":\"S7\"}", "S7", "VIP")]
    [InlineData("{\"VipLevel\":3}", null, null)]
    [InlineData("[1,2]", null, null)]
    [InlineData("{\"ServerName\":", null, null)]
    [InlineData("", null, null)]
    public void User_details_need_a_json_object_with_the_server_name(string js, string? server, string? tags)
    {
        using var f = new SdkFixture();
        SDKListener hub = f.ReadyHub();
        // The tag is "VIP" followed by the level, whether that is a number or text: 3 gives VIP3,
        // "12" gives VIP12, and a missing level leaves plain "VIP". A missing server name, an
        // array, broken JSON or an empty text is refused with one error.
        hub.AIHelpUpdateUserInfo("Hero", "u7", js);
        CustomerServiceUser? user = f.Side.CustomerService.User;
        if (server is null)
        {
            Assert.Null(user);
            Assert.Empty(f.Side.CustomerService.Journal);
            Assert.Single(f.Log.Errors);
            return;
        }
        // The user id comes first in the record although the hub takes the name first, and the
        // details text is passed on unchanged.
        Assert.Equal(new CustomerServiceUser("u7", "Hero", server, tags!, js, SyncCrm: true), user);
        hub.AIHelpClearUserInfo();
        Assert.Null(f.Side.CustomerService.User);
    }

    [Fact]
    public void Show_opens_nothing_on_the_desktop_and_the_consent_step_starts_the_sdk()
    {
        using var f = new SdkFixture();
        SDKListener hub = f.ReadyHub();
        // The entrance request reaches the SDK although the test has not called AIHelpInit.
        hub.AIHelpShow("E1");
        Assert.Equal(["Show(E1)"], f.Side.CustomerService.Journal);
        Assert.Contains("Desktop customer service: entrance E1 (nothing opened).", f.Log.Infos);

        // The consent step goes through DesktopPrivacyPlatform and not the hub, and must lead to
        // the same static start.
        new DesktopPrivacyPlatform().AIHelpInit();
        Assert.True(SDKListener.m_inited);
        Assert.Contains("OnInitialized()", f.Side.CustomerService.Journal);
    }
}
