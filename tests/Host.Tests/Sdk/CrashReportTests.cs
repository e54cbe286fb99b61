/*
 * Exercises crash reporting from the BuglyListener component down to the report files that
 * DesktopCrashReporter writes. Adding the component to a scene object chooses a platform handle
 * and, on Android, starts the SDK; the handle then supplies the user id and extra data that go
 * into a report when an error is logged or thrown. Some tests read the reporter's Journal, others
 * run frames and open the files. App id settings must be applied before the component is added,
 * and tests that start the reporter stop it in a finally block, so that happens even when an
 * assertion fails.
 */
using DeviceSide;
using Host.Tests.Core;
using Host.Tests.Script;
using Kel;
using Kiln;

namespace Host.Tests.Sdk;

/// <summary>The crash-report handle and the desktop crash-report SDK, with real report files.</summary>
[Collection(HostStatics.Name)]
public sealed class CrashReportTests
{
    /// <summary>
    /// Faults in a single chosen frame, so that a test can tell one fault from one report per
    /// frame.
    /// </summary>
    sealed class ThrowsOnUpdate : Behaviour
    {
        public bool Armed;

        protected override void Update()
        {
            if (!Armed) return;
            // Disarmed before the throw, since nothing after it would run; otherwise the next
            // frame would throw again and leave a second report.
            Armed = false;
            throw new InvalidOperationException("main loop fault");
        }
    }

    /// <summary>
    /// Adding the component is enough to start the SDK; tests call nothing else before reading the
    /// journal or the handle.
    /// </summary>
    static BuglyListener Wake() => new SceneObject("CrashReport").AddComponent<BuglyListener>();

    /// <summary>
    /// IsType demands exactly BuglyAndroid and returns it cast, so this fails if another platform
    /// handle was chosen.
    /// </summary>
    static BuglyAndroid Handle(BuglyListener listener) => Assert.IsType<BuglyAndroid>(listener.BuglyPlatform);

    [Fact]
    public void Init_starts_the_sdk_in_order_with_the_channel_and_version_text()
    {
        using var f = new SdkFixture(channel: "Salvik");
        // Applied before the component wakes, because the id is consumed during that start, by
        // InitWithAppId.
        BuglyAndroid.ApplySettings(HostSettings.FromValues([new(BuglyAndroid.AppIdSetting, "0a1b2c3d4e")]));
        BuglyListener listener = Wake();
        try
        {
            Assert.Same(listener, BuglyListener.GetInstance());
            // The whole journal is compared, so a moved, missing or additional step fails. The
            // version text joins channel and version with an underscore: "Salvik" and "1.2.3" give
            // "Salvik_1.2.3".
            Assert.Equal(
                [
                    "SetDebugMode(False)", "ConfigDefault(null, Salvik_1.2.3, null, 0)", "ConfigAutoReportLogLevel(Error)",
                    "ConfigAutoQuitApplication(False)", "RegisterLogCallback(null)", "InitWithAppId(0a1b2c3d4e)",
                    "EnableExceptionHandler()", "SetExtraDataHandler(set)",
                ],
                f.Side.CrashReports.Journal);
            Assert.Equal("Salvik_1.2.3", f.Side.CrashReports.VersionText);
        }
        finally { f.Side.CrashReports.Stop(); }
    }

    [Theory]
    [InlineData("not-hex-at", "")]
    [InlineData("0A1B2C3D4E", "")]
    [InlineData("0a1b2c3d4e", "0a1b2c3d4e")]
    public void The_app_id_setting_must_be_ten_lower_case_hex_digits(string value, string taken)
    {
        using var f = new SdkFixture();
        // The first case has the right length of ten but wrong characters, and the second has
        // upper-case letters. Both make ApplySettings return false and leave the reporter's id
        // empty.
        Assert.Equal(taken.Length > 0, BuglyAndroid.ApplySettings(HostSettings.FromValues([new(BuglyAndroid.AppIdSetting, value)])));
        Wake();
        try { Assert.Equal(taken, f.Side.CrashReports.AppId); }
        finally { f.Side.CrashReports.Stop(); }
    }

    [Fact]
    public void Pairs_keep_the_last_value_a_second_init_drops_them_and_the_device_keys_follow_in_order()
    {
        using var f = new SdkFixture();
        BuglyAndroid handle = Handle(Wake());
        try
        {
            handle.SetParams("scene", "login");
            handle.SetParams("scene", "battle");
            // Device keys are reserved: this pair is refused with a warning naming the key, and
            // the dictionary compared next holds just "scene" with its later value.
            handle.SetParams("deviceModel", "forged");
            Assert.Equal(new Dictionary<string, string> { ["scene"] = "battle" }, BuglyAndroid.outBuglyParams);
            Assert.Contains(f.Log.Warnings, w => w.Contains("\"deviceModel\""));

            Dictionary<string, string> extra = handle.ExtraData();
            // The script's pairs come first and the device keys follow in their declared order, so
            // the sequence of keys is compared and not just the set.
            Assert.Equal(["scene", .. BuglyAndroid.DeviceKeys], extra.Keys);
            Assert.Equal("engine-device-id", extra["deviceUId"]);
            Assert.NotEqual("forged", extra["deviceModel"]);
            // Building the extra data writes two lines to the SDK's own log; the start's entries
            // precede them, hence the last two.
            Assert.Equal(["Log(Log, extra handler)", "Log(Log, Package extra data)"], f.Side.CrashReports.Journal.TakeLast(2));

            // Initialising again empties the static dictionary, so pairs must be set after it to
            // appear in a report.
            handle.Init();
            Assert.Empty(BuglyAndroid.outBuglyParams);
        }
        finally { f.Side.CrashReports.Stop(); }
    }

    [Fact]
    public void Off_android_the_handle_accepts_everything_and_reports_nothing()
    {
        using var f = new SdkFixture(platform: RuntimePlatform.IPhonePlayer);
        BuglyListener listener = Wake();
        // The default handle accepts the same calls as the Android one but passes nothing to the
        // reporter, so the error logged below leaves no report either.
        Assert.IsType<BuglyDefaultPlatform>(listener.BuglyPlatform);
        listener.BuglyPlatform.SetParams("k", "v");
        listener.BuglyPlatform.SetUserID("u");
        Log.Error("not reported");
        Assert.Empty(f.Side.CrashReports.Journal);
        Assert.Empty(f.Side.CrashReports.Reports());
    }

    [Fact]
    public void An_exception_on_the_main_loop_leaves_one_readable_report_with_the_user_id_and_extra_data()
    {
        using var f = new SdkFixture();
        BuglyAndroid handle = Handle(Wake());
        try
        {
            handle.SetUserID("player-7");
            handle.SetParams("scene", "battle");
            var thrower = new SceneObject("Thrower").AddComponent<ThrowsOnUpdate>();
            // One frame without a fault comes first, to show that the report found later stems
            // from the exception.
            f.Frames(1);
            Assert.Empty(f.Side.CrashReports.Reports());
            thrower.Armed = true;
            // The first frame throws; the second shows that the loop carries on and that no
            // further report is added.
            f.Frames(2);

            string report = File.ReadAllText(Assert.Single(f.Side.CrashReports.Reports()));
            Assert.Contains("kind: Exception\n", report);
            Assert.Contains("user: player-7\n", report);
            Assert.Contains("message: InvalidOperationException: main loop fault\n", report);
            Assert.Contains(nameof(ThrowsOnUpdate), report);
            Assert.Contains("  scene: battle\n", report);
            Assert.Contains("  deviceUId: engine-device-id\n", report);
            Assert.Contains("version: Developing_1.2.3\n", report);
            // A report goes through a temporary file, which must be gone once the finished one is
            // in place.
            Assert.False(File.Exists(Path.Combine(f.Side.CrashReports.Folder, DesktopCrashReporter.TempName)));
        }
        finally { f.Side.CrashReports.Stop(); }
    }

    [Fact]
    public void A_script_error_in_the_frame_loop_leaves_one_report_with_the_user_id_the_script_set()
    {
        using var host = new ScriptHostFixture();
        // The script clears its flag before raising the error, so the two frames run below produce
        // one fault and therefore one report.
        host.Packaged("Main", """
            armed = false
            function Update(dt, unscaled)
              if armed then armed = false error('script fault') end
            end
            """);
        // This fixture runs the script host, so the device side is installed on its engine by
        // hand, before the listener is added and looks for it.
        DesktopAndroid side = DesktopAndroid.Install(host.Engine);
        host.Start();
        new SceneObject("CrashReport").AddComponent<BuglyListener>();
        try
        {
            // The flag set here is the same Lua global that Update reads, so the fault can occur
            // only after the user id and the pair have been stored.
            host.Env.DoString("""
                local bugly = Kel.BuglyListener.GetInstance().BuglyPlatform
                bugly:SetUserID('script-user')
                bugly:SetParams('area', 'town')
                armed = true
                """);
            host.Frame();
            host.Frame();

            string report = File.ReadAllText(Assert.Single(side.CrashReports.Reports()));
            Assert.Contains("user: script-user\n", report);
            Assert.Contains("script fault", report);
            Assert.Contains("  area: town\n", report);
        }
        finally { side.CrashReports.Stop(); }
    }

    [Fact]
    public void The_last_reports_are_kept_and_a_failed_write_loses_none_of_them()
    {
        using var f = new SdkFixture();
        DesktopCrashReporter sdk = f.Side.CrashReports;
        // With a limit of three, writing faults 0 to 4 removes the two oldest and leaves 2, 3 and
        // 4, listed oldest first.
        sdk.KeptReports = 3;
        for (int i = 0; i < 5; i++) Assert.NotNull(sdk.Report("Error", "fault " + i, ""));
        string[] kept = sdk.Reports();
        Assert.Equal(["fault 2", "fault 3", "fault 4"], kept.Select(MessageOf));

        // A directory where the temporary file goes makes the next write fail.
        Directory.CreateDirectory(Path.Combine(sdk.Folder, DesktopCrashReporter.TempName));
        // A failed write returns null instead of throwing. The old reports are all still there, so
        // the oldest may be removed only after the new one has been written.
        Assert.Null(sdk.Report("Error", "fault 5", ""));
        Assert.Equal(kept, sdk.Reports());
        Assert.Equal(["fault 2", "fault 3", "fault 4"], sdk.Reports().Select(MessageOf));

        Directory.Delete(Path.Combine(sdk.Folder, DesktopCrashReporter.TempName));
        Assert.NotNull(sdk.Report("Error", "fault 6", ""));
        // Once writing works again, fault 6 pushes out fault 2. Fault 5 was not kept for a later
        // attempt.
        Assert.Equal(["fault 3", "fault 4", "fault 6"], sdk.Reports().Select(MessageOf));
    }

    [Fact]
    public void Warnings_and_other_engines_entries_make_no_report()
    {
        using var f = new SdkFixture();
        Wake();
        try
        {
            Log.Warning("only a warning");
            Log.Info("only info");
            // A new thread has no current engine, so its error does not belong to this one and
            // must not be reported here.
            var other = new Thread(() => Log.Error("from a thread without this engine"));
            other.Start();
            // Waiting for the thread ensures that its entry has been made before the reports are
            // counted.
            other.Join();
            Assert.Empty(f.Side.CrashReports.Reports());
            // This error must produce a report, which proves that the reporter was listening and
            // that the emptiness above means something.
            Log.Error("an error of this engine");
            Assert.Single(f.Side.CrashReports.Reports());
        }
        finally { f.Side.CrashReports.Stop(); }
    }

    // Lua chunk, its result; every script-facing member of the crash-report handle.
    public static TheoryData<string, object?> ScriptMembers => new()
    {
        { "return Kel.BuglyListener.GetInstance() ~= nil", true },
        { "return Kel.BuglyListener.GetInstance().BuglyPlatform ~= nil", true },
        { "local b = Kel.BuglyListener.GetInstance().BuglyPlatform b:SetParams('k', 'a') b:SetParams('k', 'b') return true", true },
        { "Kel.BuglyListener.GetInstance().BuglyPlatform:SetUserID('u-1') return true", true },
    };

    [Theory]
    [MemberData(nameof(ScriptMembers))]
    public void A_script_calls_each_member(string chunk, object? expected)
    {
        using var f = new SdkScriptFixture();
        // The component has to exist before a chunk runs, since the chunks reach the handle
        // through GetInstance().
        new SceneObject("CrashReport").AddComponent<BuglyListener>();
        try
        {
            Assert.Equal(expected, f.Run(chunk)[0]);
            // The chunks return just true, so their effect is checked on the C# side: 'a' and then
            // 'b' under the same key leaves "b".
            if (chunk.Contains("SetParams")) Assert.Equal("b", BuglyAndroid.outBuglyParams["k"]);
            if (chunk.Contains("SetUserID")) Assert.Equal("u-1", f.Side.CrashReports.UserId);
        }
        finally { f.Side.CrashReports.Stop(); }
    }

    [Theory]
    [InlineData("Kel.BuglyListener.GetInstance().BuglyPlatform:Init()", "is not reachable from scripts")]
    [InlineData("return Kel.BuglyAndroid.outBuglyParams", null)]
    [InlineData("Kel.BuglyListener.GetInstance().BuglyPlatform = nil", "is not reachable from scripts")]
    [InlineData("Kel.BuglyListener.GetInstance().BuglyPlatform:SetParams({}, 3)", null)]
    public void Unlisted_members_and_wrong_kinds_give_lua_errors(string chunk, string? message)
    {
        using var f = new SdkScriptFixture();
        new SceneObject("CrashReport").AddComponent<BuglyListener>();
        try
        {
            var e = Assert.ThrowsAny<Exception>(() => f.Run(chunk));
            // ThrowsAny accepts any exception type; this narrows it to exactly LuaException, so a
            // raw .NET exception escaping to the script fails the test.
            Assert.IsType<Moonbind.LuaException>(e);
            // Rows with a null message check the exception type alone.
            if (message is not null) Assert.Contains(message, e.Message);
            // The refused SetParams({}, 3) must fail before anything is stored.
            Assert.Empty(BuglyAndroid.outBuglyParams);
        }
        finally { f.Side.CrashReports.Stop(); }
    }

    /// <summary>
    /// Returns the text after the prefix, so "message: fault 2" gives "fault 2". Single also throws
    /// unless the report has exactly one such line.
    /// </summary>
    static string MessageOf(string file) =>
        File.ReadAllLines(file).Single(l => l.StartsWith("message: ", StringComparison.Ordinal))["message: ".Length..];
}
