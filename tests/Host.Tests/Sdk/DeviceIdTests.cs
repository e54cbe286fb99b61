/*
 * Checks which identifiers, promotion id and meta-data the SDK hub gives back, and what it passes
 * on in OAID and role reports. A test builds an SdkFixture whose profile plays the device, wakes a
 * hub with MakeHub or ReadyHub, then reads the hub's answers, the call journal or the log. A hub
 * made with started: false stays unstarted until SalvikSdk is called, which lets one test compare
 * both states. The hub instance and the channel are statics, so the class shares a test collection
 * and disposes its fixtures to put them back.
 */
using System.Net;
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Sdk;

/// <summary>Device identifiers with their fallback chains, the promotion id, meta-data and the role reports.</summary>
[Collection(HostStatics.Name)]
public sealed class DeviceIdTests
{
    /// <summary>
    /// Builds a fixture whose device reports exactly these identifiers, so that no profile default
    /// can slip into a chain under test.
    /// </summary>
    static SdkFixture With(string newId, string androidId, string oaid, string imei, string uuid) => new(profile: new SdkProfile
    {
        NewDeviceId = newId, AndroidId = androidId, Oaid = oaid, Imei = imei, Uuid = uuid,
    });

    // new device id, Android id, OAID, IMEI, device UUID, GetDeviceID, GetTaDeviceID
    public static TheoryData<string, string, string, string, string, string, string> Chains => new()
    {
        { "n1", "a1", "o1", "i1", "u1", "a1", "n1" },
        { "0", "a1", "o1", "i1", "u1", "a1", "a1" },
        { "", "0", "o1", "i1", "u1", "o1", "o1" },
        { "", "", "0", "i1", "u1", "i1", "u1" },
        { "", "0", "", "", "u1", "u1", "u1" },
        { "", "0", "", "", "", "engine-device-id", "" },
        { "0", "0", "0", "0", "0", "engine-device-id", "0" },
    };

    /// <summary>
    /// The two chains differ. GetDeviceID tries Android id, OAID, IMEI and uuid, then falls back to
    /// the engine's identifier. GetTaDeviceID starts with the new device id and skips the IMEI:
    /// with only "i1" and "u1" usable the first gives "i1", the second "u1". The uuid ends the
    /// analytics chain unchecked, so an empty one or "0" comes back as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void The_device_id_chains_take_the_first_usable_identifier(string newId, string androidId, string oaid, string imei, string uuid,
        string deviceId, string analyticsId)
    {
        using SdkFixture f = With(newId, androidId, oaid, imei, uuid);
        // ReadyHub is needed because an unstarted hub gives an empty uuid.
        SDKListener hub = f.ReadyHub();
        Assert.Equal(deviceId, hub.GetDeviceID());
        // GetDeviceID may have stored the uuid on its way down the chain. Dropping it makes the
        // second chain start from the device's own answers.
        Settings.DeleteKey("uuid");
        Assert.Equal(analyticsId, hub.GetTaDeviceID());
    }

    /// <summary>
    /// Only the exact text "0" counts as zero, so "00" is a usable identifier.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("00", true)]
    [InlineData("x", true)]
    public void An_identifier_is_usable_unless_null_empty_or_zero(string? id, bool usable) => Assert.Equal(usable, SDKListener.UsableId(id));

    [Fact]
    public void The_uuid_is_stored_once_obtained_and_not_before_the_sdks_started()
    {
        using var f = new SdkFixture();
        SDKListener hub = f.MakeHub(started: false);
        // An unstarted hub answers with empty text and must not store it.
        Assert.Equal("", hub.GetUuid());
        Assert.False(Settings.HasKey("uuid"));

        hub.SalvikSdk();
        Assert.Equal("desktop-uuid", hub.GetUuid());
        Assert.Equal("desktop-uuid", Settings.GetString("uuid"));
        // The device's answer changes while the stored one stays. The old value and the absence of
        // a getUuid call together show that the setting is read first.
        f.Side.Profile.Uuid = "changed";
        f.Side.ClearJournal();
        Assert.Equal("desktop-uuid", hub.GetUuid());
        Assert.Empty(f.Side.CallsOf("getUuid"));

        // A stored "0" is not kept: the device is asked again and its answer stored.
        Settings.SetString("uuid", "0");
        // This also proves the device is really asked, since "changed" can only come from the
        // profile edited above.
        Assert.Equal("changed", hub.GetUuid());
        Assert.Equal("changed", Settings.GetString("uuid"));
    }

    // platform, channel, started, meta-data cpsid, promotion id
    public static TheoryData<RuntimePlatform, string, bool, string, int> Promotions => new()
    {
        { RuntimePlatform.Android, "Developing", true, "10019", 10019 },
        { RuntimePlatform.Android, "Developing", true, "0", 66 },
        { RuntimePlatform.Android, "Developing", true, "not a number", 66 },
        { RuntimePlatform.Android, "Developing", false, "10019", 66 },
        { RuntimePlatform.IPhonePlayer, "IOS_Dev", true, "1", 66 },
        { RuntimePlatform.IPhonePlayer, "IOS", true, "1", 10011 },
        { RuntimePlatform.IPhonePlayer, "Tencent", true, "1", 10011 },
        { RuntimePlatform.IPhonePlayer, "Belcor_gf", true, "1", 10030 },
        { RuntimePlatform.IPhonePlayer, "Belcor_yh", true, "1", 10032 },
        { RuntimePlatform.LinuxPlayer, "Developing", true, "1", 1001 },
    };

    /// <summary>
    /// On Android the number comes from the cpsid meta-data, and 66 is the answer when that is
    /// zero, not a number, or the SDKs have not started. On iOS the channel decides: the cpsid of
    /// "1" is there to show that it is ignored. The Linux player gets 1001.
    /// </summary>
    [Theory]
    [MemberData(nameof(Promotions))]
    public void The_promotion_id_follows_platform_channel_and_meta_data(RuntimePlatform platform, string channel, bool started, string cpsid, int expected)
    {
        // The fixture sets the channel and platform before the hub wakes, and its Dispose puts the
        // channel back.
        using var f = new SdkFixture(channel, platform, new SdkProfile { MetaData = { ["cpsid"] = cpsid } });
        SDKListener hub = f.MakeHub(started);
        Assert.Equal(expected, hub.GetCpsid());
    }

    [Fact]
    public void App_id_and_meta_data_read_through_the_activity()
    {
        using var f = new SdkFixture(profile: new SdkProfile { MetaData = { ["app_id"] = "a-7", ["level"] = "12" } });
        SDKListener hub = f.MakeHub(started: false);
        // Before the start the app id reads as its own key name and a number reads as 0, although
        // the profile holds both values.
        Assert.Equal("app_id", hub.GetAppId());
        Assert.Equal(0, hub.GetMetaData("level"));
        hub.SalvikSdk();
        Assert.Equal("a-7", hub.GetAppId());
        Assert.Contains("app_id:a-7", f.Log.AllText);
        Assert.Equal(12, hub.GetMetaData("level"));
        string? text = null;
        // The callback overload hands over the raw text "12", where the plain overload above
        // parses it to a number.
        hub.GetMetaData("level", v => text = v);
        Assert.Equal("12", text);
        Assert.Equal("desktop-push", hub.GetJPushID());
    }

    [Fact]
    public void The_ip_is_the_last_ipv4_address_met_and_loopback_counts()
    {
        // Order decides, not the kind of address: IPv6 entries are passed over and a later IPv4
        // entry replaces an earlier one. A list with no IPv4 entry gives empty text, not null.
        Assert.Equal("127.0.0.1", SDKListener.LastIPv4([IPAddress.IPv6Loopback, IPAddress.Loopback, IPAddress.IPv6Any]));
        Assert.Equal("10.0.0.2", SDKListener.LastIPv4([IPAddress.Parse("10.0.0.1"), IPAddress.Parse("10.0.0.2"), IPAddress.IPv6Loopback]));
        Assert.Equal("", SDKListener.LastIPv4([IPAddress.IPv6Loopback]));
        using var f = new SdkFixture();
        // The machine's own address varies, so only the absence of null can be checked.
        Assert.NotNull(f.MakeHub().GetIP());
    }

    [Fact]
    public void An_oaid_notice_reaches_the_analytics_listener_only_when_there_is_one()
    {
        using var f = new SdkFixture();
        SDKListener hub = f.ReadyHub();
        // The emitted notice goes through the device side's receiver name and needs a frame to
        // arrive. No analytics listener is set yet, so this also covers the case without one.
        f.Side.Emit("onOAIDInitSucceed", "o-1");
        f.Frames(1);
        Assert.Contains("OAID Initialized.", f.Log.AllText);

        var seen = new List<string>();
        SdkLinks.AnalyticsOaid = seen.Add;
        hub.onOAIDInitSucceed("");
        hub.onOAIDInitSucceed("0");
        hub.onOAIDInitSucceed("o-1");
        // Three notices leave a single report, and it carries the profile's OAID, not the "o-1" in
        // the notice.
        Assert.Equal(["desktop-oaid"], seen);
    }

    [Fact]
    public void Role_reports_pass_their_values_in_order_and_wait_for_the_start()
    {
        using var f = new SdkFixture();
        SDKListener hub = f.MakeHub(started: false);
        // Reports made before the start must not reach the device side at all, so the whole
        // journal stays empty.
        hub.SelectServer("1", "s");
        hub.EnterGame("1", "s", "2", "n", "u");
        Assert.Empty(f.Side.Journal);

        hub.SalvikSdk();
        // The start makes device calls of its own. Clearing them leaves only the reports for the
        // exact comparison below.
        f.Side.ClearJournal();
        hub.SelectServer("1", "s");
        hub.EnterGame("1", "s", "2", "n", "u");
        hub.CreateRole("1", "s", "3", "n", "u");
        hub.UpdatePlayerData("1", "s", "4", "n", "u");
        // Some hub methods reach the activity under another name: this one as UpdateRoleInfo,
        // UCGameSetAccountID as NineGameSetAccoundId and RestartGame as Restart. JavaCallForLua
        // uses its argument as the method name.
        hub.UpdateLoadRoleInfo("{\"a\":1}", 2);
        hub.UCGameSetAccountID("b", "6", "https://pay", "o", "acc", "md5", "sig");
        hub.RestartGame();
        hub.JavaCallForLua("ShowPrivacyDialog");
        Assert.Equal(
        [
            "SelectServer(\"1\", \"s\")",
            "EnterGame(\"1\", \"s\", \"2\", \"n\", \"u\")",
            "CreateRole(\"1\", \"s\", \"3\", \"n\", \"u\")",
            "UpdatePlayerData(\"1\", \"s\", \"4\", \"n\", \"u\")",
            "UpdateRoleInfo(\"{\"a\":1}\", 2)",
            "NineGameSetAccoundId(\"b\", \"6\", \"https://pay\", \"o\", \"acc\", \"md5\", \"sig\")",
            "Restart()",
            "ShowPrivacyDialog()",
        ], f.ActivityCalls());
        // The desktop side logs an error for an unknown method or a wrong argument kind, so a
        // clean log shows that its tables accepted these calls.
        Assert.DoesNotContain(f.Log.Lines, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Report_records_carry_the_device_identifier_and_the_channel_id()
    {
        using var f = new SdkFixture("Tencent");
        var login = new AccountLoginData();
        var first = new FirstLoginData();
        var upgrade = new AccountUpgradeData();
        // The records fill themselves when constructed, with no hub made. The device identifier is
        // then the engine's, and 30003 follows from the "Tencent" channel.
        Assert.Equal(("engine-device-id", 30003, 0, ""), (login.DeId, login.Cid, login.CpsId, login.oaid));
        Assert.Equal(("engine-device-id", 30003, 0), (first.DeId, first.Cid, first.deEventId));
        Assert.Equal(("engine-device-id", 30003), (upgrade.DeId, upgrade.Cid));
        Assert.Equal("", new SDKListener.ImeiData().meid);
    }
}
