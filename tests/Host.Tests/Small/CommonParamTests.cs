/*
 * Pins down the static CommonParam table that game code and scripts read by field name: its start
 * values, how settings are validated into it, the channel ids, the hash and the two clocks. The
 * constructor builds an engine with a hand-driven clock and then resets the table; Dispose puts
 * the channel, both links and the table back. Since these are process-wide statics, the class
 * shares the HostStatics collection, and a test that touches another static must save and restore
 * it in the same way.
 */
using System.Reflection;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Small;

/// <summary>The global parameter table: values at start, settings, channel ids, SHA-1 and the clocks.</summary>
[Collection(HostStatics.Name)]
public sealed class CommonParamTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly Engine engine;
    readonly LogCapture log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the values from
    /// before this test changed anything.
    /// </summary>
    readonly string savedChannel = HelpersBridge.Chanel;
    readonly Func<int> savedAggregator = CommonParamLinks.AggregatorChannelType;
    readonly Action<bool> savedKit = CommonParamLinks.InitAttributionKit;

    public CommonParamTests()
    {
        // The engine comes first and the reset second: the region at start is expected to equal
        // the language given here, so the table has to be filled while this engine exists.
        engine = new Engine(new EngineOptions { Clock = clock, SystemLanguage = SystemLanguage.ChineseSimplified });
        CommonParam.ResetToStart();
    }

    public void Dispose()
    {
        // The statics go back while the engine is still alive, and the table is reset after the
        // links are restored. The log and the engine are released last.
        HelpersBridge.SetChanel(savedChannel);
        CommonParamLinks.AggregatorChannelType = savedAggregator;
        CommonParamLinks.InitAttributionKit = savedKit;
        CommonParam.ResetToStart();
        log.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// The expected values carry the field's own type, because they are compared as boxed objects:
    /// 1u for a uint, 0L for a long, 0.4f for a float. A change of a field's type therefore fails
    /// here even if its number stays the same.
    /// </summary>
    public static TheoryData<string, object?> ValuesAtStart => new()
    {
        { "RunOnWindow", false }, { "ResourceTheater", "anddefault" }, { "UIRootName", "UI Root" },
        { "UseUpdate", true }, { "NeedLog", true }, { "LogOnScreen", false }, { "LogOnConsole", false },
        { "UseSDK", false }, { "ClientVer", "0.1" }, { "SelfCamp", 1000 }, { "EnemyCamp", 2000 },
        { "PlayerLayer", 8 }, { "MonsterLayer", 9 }, { "OutlineLayer", 30 }, { "ObstructLayer", 11 },
        { "GroundLayer", 12 }, { "EffectLayer", 13 }, { "AbsorptionLayer", 14 }, { "CharacterLayer", 15 },
        { "UILayer", 20 }, { "UI_3D", 30 }, { "DefaultVolume", 1.0f }, { "MusicVolume", 0.4f },
        { "mServerTime", 0L }, { "mServerTimeOff", 0L }, { "GdtChannel", 2 }, { "DedicatedServer", 0 },
        { "MixtureServer", 1 }, { "networkState", ENetworkState.NONE }, { "ID_PROTOBUF_MSG", 250 },
        { "mailServerPort", 9998 }, { "userID", 1u }, { "account", null }, { "token", null },
        { "serverID", 0u }, { "uid_sdk", null }, { "token_sdk", null }, { "timeMc", 0u },
        { "FIRST_ENTER", false }, { "channel", 10 }, { "isAndroid", true }, { "gatePort", 8600 },
        { "dotaddr", "/client/dot" }, { "battleRepaddr", "/client/battle" },
        { "sendConnectionAttemptCount", 12u }, { "timeBetweenSendConnectionAttemptsMS", 800u },
        { "toKenStr", "" }, { "isToKenEnterGame", false }, { "MAXTIME", 30 }, { "fTokenActivityTime", 20.0f },
        { "passAge", true }, { "AGE_RESTRICTION", 18 }, { "USE_REAL_NAME_CHECK", true },
    };

    [Theory]
    [MemberData(nameof(ValuesAtStart))]
    public void Field_has_its_value_at_start(string name, object? expected)
    {
        // By name: the scripts reach these fields by exactly these names.
        FieldInfo field = typeof(CommonParam).GetField(name, BindingFlags.Public | BindingFlags.Static)
            ?? throw new Xunit.Sdk.XunitException("no public static field " + name);
        // GetValue takes null because the field is static and has no instance.
        Assert.Equal(expected, field.GetValue(null));
    }

    [Fact]
    public void Arrays_and_enum_and_region_at_start()
    {
        Assert.Equal([0, 10, 25], CommonParam.LinkTime);
        Assert.Equal([0, 50, 100, 200], CommonParam.Game_Ping_Q);
        // The numeric values are checked as well as their count: a member inserted in the middle,
        // or a gap, changes the list 0 to 4.
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<ENetworkState>().Select(v => (int)v));
        Assert.Equal((int)SystemLanguage.ChineseSimplified, CommonParam.region);
        Assert.True(CommonParam.IsAndroid());
        Assert.True(CommonParam.AndroidPlatform());
        Assert.True(CommonParam.IsPassAge());
        Assert.False(CommonParam.IsFirstEnter());
    }

    /// <summary>
    /// A full set that passes validation. The tests copy it and replace one key, so a refusal can
    /// only come from that key; the shared dictionary itself must not be changed.
    /// </summary>
    static readonly Dictionary<string, string> GoodSettings = new()
    {
        ["SDKAppid"] = "TestAppId0000001", ["SDKAppkey"] = new string('a', 32), ["RangersAppLogAppid"] = "123456",
        ["RangersAppLogChannel"] = "1234567", ["OnitorAppid"] = "12345", ["OnitorAppName"] = "TestName",
        ["OnitorAppChannel"] = "7654321", ["GdtAppSecretKey"] = new string('b', 32), ["GdtUserActionSetId"] = "1234567890",
        ["TrackingIoAppKey"] = new string('c', 32), ["secret_key"] = new string('k', 43),
        ["mailServerAddress"] = "mail.example.org", ["gateAddress"] = "127.0.0.1", ["logAddr"] = "log.example.org:8615",
        ["loginAddress"] = "https://login.example.org:8080/login",
        ["giftPackageAddress"] = "http://127.0.0.1:8631/logic/rechargetest",
        ["serverdotaddr"] = "https://log.example.org/client/dot", ["gusetaddr"] = "https://log.example.org/client/guest",
    };

    /// <summary>
    /// Samples one field of several kinds rather than all of them. The empty log matters too, since
    /// a refused setting is reported there.
    /// </summary>
    [Fact]
    public void Settings_fill_the_endpoint_id_and_key_fields()
    {
        Assert.True(CommonParam.ApplySettings(HostSettings.FromValues(GoodSettings)));
        Assert.Equal("TestAppId0000001", CommonParam.SDKAppid);
        Assert.Equal(new string('k', 43), CommonParam.secret_key);
        Assert.Equal("https://login.example.org:8080/login", CommonParam.loginAddress);
        Assert.Equal("log.example.org:8615", CommonParam.logAddr);
        Assert.Equal("https://log.example.org/client/guest", CommonParam.gusetaddr);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Guards the sample file against drifting from the validation rules: a new required key or a
    /// stricter format fails here until the file follows. The captured log is the failure message
    /// and names the key at fault.
    /// </summary>
    [Fact]
    public void The_sample_settings_file_supplies_every_field()
    {
        string file = Path.Combine(RepoRoot(), "content", HostSettings.DefaultFileName);
        Assert.True(CommonParam.ApplySettings(HostSettings.Load(file)), log.AllText);
    }

    // The development servers listen on loopback on whatever port is free.
    [Theory]
    [InlineData("loginAddress", "http://127.0.0.1:41234/login")]
    [InlineData("giftPackageAddress", "http://127.0.0.1:5000/logic/rechargetest")]
    public void A_loopback_development_service_may_use_any_port(string key, string value)
    {
        // The indexer in the initialiser replaces the copied entry, where an Add would throw on
        // the duplicate key.
        var settings = new Dictionary<string, string>(GoodSettings) { [key] = value };
        Assert.True(CommonParam.ApplySettings(HostSettings.FromValues(settings)), log.AllText);
        Assert.Equal(value, typeof(CommonParam).GetField(key)!.GetValue(null));
    }

    /// <summary>
    /// Each row breaks one rule: upper-case hex, 5 characters where the good key has 43, http to a
    /// host that is not loopback, port 8081 in place of 8080, an added query, and port 9000 in
    /// place of 8615. The refused value must not be stored in part; the field stays empty.
    /// </summary>
    [Theory]
    [InlineData("SDKAppkey", "ABCDEF0123456789abcdef0123456789")] // upper-case hex
    [InlineData("secret_key", "short")]
    [InlineData("loginAddress", "http://login.example.org:8080/login")] // cleartext off loopback
    [InlineData("loginAddress", "https://login.example.org:8081/login")]
    [InlineData("giftPackageAddress", "https://x.example.org:8631/logic/rechargetest?debug=1")]
    [InlineData("logAddr", "log.example.org:9000")]
    public void A_malformed_setting_is_logged_by_its_key_only_and_leaves_the_field_empty(string key, string value)
    {
        var settings = new Dictionary<string, string>(GoodSettings) { [key] = value };
        Assert.False(CommonParam.ApplySettings(HostSettings.FromValues(settings)));
        Assert.Equal("", typeof(CommonParam).GetField(key)!.GetValue(null));
        // Exactly one line, so the other settings raised no complaint. It may name the key but not
        // the value, because a mistyped key or secret would otherwise end up in the log.
        var line = Assert.Single(log.Lines);
        Assert.Contains("'" + key + "'", line.Message);
        Assert.DoesNotContain(value, line.Message);
    }

    /// <summary>
    /// The match is on the whole name and on case: Taptap gives 10001, but taptap falls through to
    /// 1234, as do the empty name and Developing. Several names share one id, so an id cannot be
    /// turned back into a name.
    /// </summary>
    [Theory]
    [InlineData("IOS", 20002)]
    [InlineData("IOS_Dev", 20001)]
    [InlineData("Salvik", 10001)]
    [InlineData("Salvik1209", 10001)]
    [InlineData("Wetest", 10001)]
    [InlineData("Juliang", 10001)]
    [InlineData("Taptap", 10001)]
    [InlineData("Gdt", 10001)]
    [InlineData("Weixin", 10001)]
    [InlineData("Kuaishou", 10001)]
    [InlineData("JiuGame", 30001)]
    [InlineData("Tencent", 30003)]
    [InlineData("Belcor_yh", 40001)]
    [InlineData("Belcor_gf", 40001)]
    [InlineData("Pomari", 40002)]
    [InlineData("Developing", 1234)]
    [InlineData("taptap", 1234)]
    [InlineData("", 1234)]
    public void Channel_id_by_exact_channel_name(string channel, int id)
    {
        HelpersBridge.SetChanel(channel);
        Assert.Equal(id, CommonParam.GetChannelId());
    }

    /// <summary>
    /// The link is replaced by a function that returns 7, and 300000 + 7 gives 300007. Dispose puts
    /// the real link back.
    /// </summary>
    [Fact]
    public void QuickSDK_channel_id_adds_the_aggregators_channel_type()
    {
        HelpersBridge.SetChanel("QuickSDK");
        CommonParamLinks.AggregatorChannelType = () => 7;
        Assert.Equal(300007, CommonParam.GetChannelId());
    }

    /// <summary>
    /// First the link as found at start: with a desktop side installed on this engine, one init
    /// call must arrive at the device.
    /// </summary>
    [Fact]
    public void InitCpSDK_goes_through_the_attribution_kit_link_which_starts_the_kit()
    {
        DeviceSide.DesktopAndroid side = DeviceSide.DesktopAndroid.Install(engine);
        CommonParam.InitCpSDK(true);
        Assert.Single(side.CallsOf("init"));

        // Then a recording link takes its place, to show that the flag is handed on unchanged and
        // that InitCpSDK does nothing by itself that would add a second call.
        var calls = new List<bool>();
        CommonParamLinks.InitAttributionKit = calls.Add;
        CommonParam.InitCpSDK(false);
        Assert.Equal([false], calls);
    }

    /// <summary>
    /// The mixed row fixes the encoding: two Chinese characters of 3 bytes each and 5 ASCII
    /// characters make 11 UTF-8 bytes, and another encoding would give a different digest. Empty
    /// text is hashed as zero bytes and is not refused.
    /// </summary>
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("中文 text", "8196853fafadd15eaf63573b71d38bb2f9f9c3a8")]
    public void SHA1_Hash_is_lower_case_hex_of_the_utf8_bytes(string text, string hex) =>
        Assert.Equal(hex, CommonParam.SHA1_Hash(text));

    [Fact]
    public void Server_time_moves_with_the_monotonic_clock_from_where_it_was_set()
    {
        // Starts off a whole second on purpose. The clock reads 0.7 when the time is set, so zero
        // whole seconds count as the starting point.
        clock.Advance(0.7);
        CommonParam.SetServerTime(1_700_000_000);
        Assert.Equal(1_700_000_000L, CommonParam.mServerTime);
        Assert.Equal(1_700_000_000L, CommonParam.NowServerTime());

        // Whole seconds are taken from each clock reading before subtracting, not from the elapsed
        // time: 1 - 0 = 1, although only 0.5 s have passed.
        clock.Advance(0.5); // 1.2 s since start-up: one whole second on
        Assert.Equal(1_700_000_001L, CommonParam.NowServerTime());

        // The clock now reads 101.2, so 101 whole seconds are added. mServerTime keeps the value
        // that was set; only NowServerTime moves.
        clock.Advance(100);
        Assert.Equal(1_700_000_101L, CommonParam.NowServerTime());
        Assert.Equal(1_700_000_000L, CommonParam.mServerTime);
    }

    [Fact]
    public void GetLongTime_is_whole_utc_unix_seconds()
    {
        // Reading the system clock on both sides keeps the test steady when a second ticks over
        // between the calls. The uint result is widened to long for the comparison.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        uint now = CommonParam.GetLongTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(now, before, after);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so the source tree must be present where
    /// the tests run. Three steps up lead from Small through Host.Tests and tests to the root;
    /// moving the file to another depth breaks the lookup.
    /// </summary>
    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));
}
