/*
 * Tests HelpersBridge, which keeps its settings, channel and computed paths in static fields. Each
 * test gets a fresh temporary folder, and those that need a platform or a persistent path create
 * an engine, which becomes the current one that the bridge reads. Because the fields outlive a
 * test, the class saves the settings before each test and Dispose puts them back, clears the
 * cached paths and deletes the folder.
 */
using Kel;
using Kiln;

namespace Host.Tests.Core;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps others in
/// this collection from changing the bridge's static fields during a test.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class HelpersBridgeTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("bridge").FullName;
    /// <summary>
    /// Field initialisers run before the test body, so this holds the values from before the test.
    /// A test that changes another static field must restore it itself.
    /// </summary>
    readonly (string Key, string Update, string Packages, string Chanel) saved =
        (HelpersBridge.BytesKey, HelpersBridge.CDN_URL_UPDATE, HelpersBridge.CDN_URL_PKGS, HelpersBridge.Chanel);

    public void Dispose()
    {
        (HelpersBridge.BytesKey, HelpersBridge.CDN_URL_UPDATE, HelpersBridge.CDN_URL_PKGS, HelpersBridge.Chanel) = saved;
        ClearPathCaches();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The bridge keeps each path once it is computed. Without this reset a test would see paths in
    /// the folder of an earlier engine.
    /// </summary>
    static void ClearPathCaches() => HelpersBridge.rwPath = HelpersBridge.luaUpdating = HelpersBridge.luaVersionPath = "";

    [Fact]
    public void Update_folder_paths_lie_in_the_persistent_folder()
    {
        // The trailing backslash is deliberate input: the expected paths have forward slashes only
        // and no doubled one before Update.
        using var engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = folder + "\\" });
        ClearPathCaches();
        string root = folder.Replace('\\', '/') + "/Update";
        Assert.Equal(root, HelpersBridge.ReadWritePath);
        Assert.False(HelpersBridge.ReadWritePath.EndsWith('/'));
        Assert.Equal(root + "/LudatUpdating.dat", HelpersBridge.LuaUpdatedFile);
        Assert.Equal(root + "/Lua/luaMd5Files.ludat", HelpersBridge.LuaVersionPath);
    }

    /// <summary>
    /// The platform comes from the current engine's options. Desktop platforms share the Android
    /// folder, so a Linux player reads the same folder as a phone.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Android")]
    [InlineData(RuntimePlatform.WindowsEditor, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "IOS")]
    public void The_platform_folder_is_Android_except_on_the_iPhone(RuntimePlatform platform, string expected)
    {
        using var engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = folder, Platform = platform });
        Assert.Equal(expected, HelpersBridge.GetOSName());
    }

    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "a/b/c")]
    [InlineData(new[] { "C:\\data\\x", "Lua\\m.ludat" }, "C:/data/x/Lua/m.ludat")]
    [InlineData(new[] { "https://cdn.example/cdn/cdn1/url/APK/", "Salvik", "DownInfo.txt" }, "https://cdn.example/cdn/cdn1/url/APK/Salvik/DownInfo.txt")]
    [InlineData(new[] { "file://", "/srv/Android" }, "file:///srv/Android")]
    [InlineData(new[] { "a/", "/b" }, "a//b")]
    [InlineData(new[] { "only" }, "only")]
    public void Path_joins_add_one_slash_where_none_is(string[] parts, string expected) =>
        Assert.Equal(expected, HelpersBridge.PathConcatenate(parts));

    /// <summary>
    /// With null the question is whether the current channel is either Belcor channel; with a name
    /// it must be exactly that one, so Belcor_gf is refused while Belcor_yh is current.
    /// </summary>
    [Theory]
    [InlineData("Belcor_yh", null, true)]
    [InlineData("Belcor_gf", null, true)]
    [InlineData("Salvik", null, false)]
    [InlineData("Belcor_yh", "Belcor_gf", false)]
    [InlineData("Belcor_yh", "Belcor_yh", true)]
    public void Belcor_channel_predicate(string current, string? asked, bool expected)
    {
        HelpersBridge.SetChanel(current);
        Assert.Equal(expected, HelpersBridge.IsBelcorChannel(asked));
    }

    [Fact]
    public void Publisher_channels()
    {
        // The loop below covers each constant of Chanel, so a new channel is expected to give
        // false until it is listed here. The identifier does not decide: Majia has a com.morvel
        // identifier but is not in the list.
        string[] own = ["IOS", "DevelopingB", "IOS_Dev", "Developing", "Wetest", "Salvik", "Juliang", "Taptap", "Salvik1209"];
        foreach (string channel in typeof(PackageConfig.Chanel).GetFields().Select(f => (string)f.GetRawConstantValue()!))
        {
            HelpersBridge.SetChanel(channel);
            Assert.Equal(own.Contains(channel), HelpersBridge.IsMorvelChannel());
        }
    }

    /// <summary>
    /// One address is given with a trailing slash and one without, and both must join with a single
    /// slash. Plain http is accepted here for a loopback address; the next test refuses it for
    /// another host.
    /// </summary>
    [Fact]
    public void Settings_give_the_key_and_the_server_addresses()
    {
        var settings = HostSettings.FromValues(new Dictionary<string, string>
        {
            ["BytesKey"] = HostStatics.TestKey,
            ["CDN_URL_UPDATE"] = "https://update.example.test/",
            ["CDN_URL_PKGS"] = "http://127.0.0.1:8765",
        });
        Assert.True(HelpersBridge.ApplySettings(settings));
        Assert.Equal(HostStatics.TestKey, HelpersBridge.BytesKey);
        Assert.Equal("https://update.example.test/cdn/cdn1/update/Version.json", HelpersBridge.GetCheckVersionUrl_ProcedureCheckVersion());
        Assert.Equal("https://update.example.test/cdn/cdn1/update", HelpersBridge.GetCheckVersionUrl_HttpDownMgr());
        Assert.Equal("http://127.0.0.1:8765/cdn/cdn1/url/APK/", HelpersBridge.GetApkUrl_UpdateWindow());
    }

    [Theory]
    [InlineData("BytesKey", "too-short-key")]
    [InlineData("CDN_URL_UPDATE", "http://update.example.test")]
    [InlineData("CDN_URL_PKGS", "ftp://127.0.0.1/")]
    [InlineData("CDN_URL_PKGS", "not an address")]
    public void A_bad_setting_is_refused_and_its_value_never_logged(string key, string value)
    {
        // The last entry overwrites one of the three good values, since an indexer in an
        // initialiser replaces where Add would throw. Each case therefore has exactly one bad
        // setting, and the entry must stay last.
        var values = new Dictionary<string, string>
        {
            ["BytesKey"] = HostStatics.TestKey,
            ["CDN_URL_UPDATE"] = "https://update.example.test",
            ["CDN_URL_PKGS"] = "https://pkgs.example.test",
            [key] = value,
        };
        using var log = new LogCapture();
        Assert.False(HelpersBridge.ApplySettings(HostSettings.FromValues(values)));
        // The error names the setting, so it can be found, while the two checks below keep the
        // refused value and the valid key out of the log.
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains($"'{key}'"));
        Assert.DoesNotContain(value, log.AllText);
        Assert.DoesNotContain(HostStatics.TestKey, log.AllText);
    }

    [Fact]
    public void File_writes_create_the_folder_replace_the_file_and_leave_no_temporary_file()
    {
        string path = Path.Combine(folder, "Update", "Lua", "list.ludat");
        HelpersBridge.WriteFileBytes(path, [1, 2, 3]);
        HelpersBridge.WriteFileString(path, "新的 text");
        Assert.Equal("新的 text"u8.ToArray(), File.ReadAllBytes(path)); // UTF-8 without a byte-order mark
        // Listing the whole folder is what would reveal a temporary file left by either write.
        Assert.Equal(["list.ludat"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Debug_lines_only_in_debug_mode_and_the_dated_error_file()
    {
        using var engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = folder });
        // The unique token picks out this test's lines, so other messages in the captured log do
        // not disturb the comparison.
        string token = Guid.NewGuid().ToString("N");
        using var log = new LogCapture();
        HelpersBridge.RedLog("quiet " + token);
        HelpersBridge.debugModel = true;
        // The finally block resets the flag even if the call throws, because Dispose does not
        // restore it and Defaults_at_start expects it to be false.
        try { HelpersBridge.RedLog("loud " + token); }
        finally { HelpersBridge.debugModel = false; }
        Assert.Equal([new LogLine(LogType.Error, "loud " + token)], log.Lines.Where(l => l.Message.Contains(token)));

        HelpersBridge.LogErrorTex("first");
        HelpersBridge.LogErrorTex("second");
        // Two calls give two lines, so the file is appended to. Only the end of the line is
        // compared, as the text before it changes with the time.
        string[] lines = File.ReadAllLines(Path.Combine(folder, "LOGTXT.TXT"));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" : second", lines[1]);
    }

    /// <summary>
    /// Reads the static fields as they stand, not after a reset, so it also depends on the other
    /// tests putting back what they change.
    /// </summary>
    [Fact]
    public void Defaults_at_start()
    {
        Assert.Equal(("luaMd5Files", "luaCodeVersion", ".ludat", "chanelrecorder.dat", "TestOnlineVersion_json.json"),
            (HelpersBridge.luaFileName, HelpersBridge.luaVersionKey, HelpersBridge.luaExten, HelpersBridge.ChanelRecord, HelpersBridge.testVersion));
        Assert.True(HelpersBridge.UseNewABrelease && HelpersBridge.useNewAB && HelpersBridge.useNewUpdate);
        Assert.False(HelpersBridge.HotUp || HelpersBridge.debugModel || HelpersBridge.SkipVerAdd || HelpersBridge.OpenAssetLoadLog);
    }
}
