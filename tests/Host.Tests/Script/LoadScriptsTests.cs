/*
 * Tests the script loader and the helper component it creates, both directly from C# and through a
 * Lua VM. Direct tests build an engine with NewEngine, wake a loader through Helper, call the
 * helper and step frames until an answer or a log line arrives; script tests let ScriptHostFixture
 * supply the engine instead. Notice requests go to a loopback server nested in the class, and file
 * tests work below a temporary folder. The loader instance, resource component and channel are
 * static, so Dispose puts them back after each test, and the shared collection keeps these tests
 * from running in parallel with others in it.
 */
using System.Net;
using System.Numerics;
using System.Text;
using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Moonbind;
using Quillon;
using Widgets;

namespace Host.Tests.Script;

/// <summary>The script loader object, its helper component, and the helper against real files, a loopback server and a Lua VM.</summary>
[Collection(HostStatics.Name)]
public sealed class LoadScriptsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder name. Nothing is
    /// created here; a test that needs files on disk makes the folders itself.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "kel-loadscripts-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read while the instance is built, before a test can overwrite the static channel, so that
    /// Dispose can restore it.
    /// </summary>
    readonly string savedChanel = HelpersBridge.Chanel;
    readonly List<Engine> engines = [];

    /// <summary>
    /// Clears the statics first, then disposes the engines, and deletes the folder last. A test
    /// that wrote no file leaves no folder, which is why that one exception is swallowed; other
    /// failures to delete still surface.
    /// </summary>
    public void Dispose()
    {
        LoadScripts.Instance = null;
        GameEntry.Resource = null;
        HelpersBridge.Chanel = savedChanel;
        foreach (Engine e in engines) e.Dispose();
        try { Directory.Delete(root, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Builds an engine on a manual clock with its data and streaming folders below the test's
    /// root, and records it for Dispose. Callers may ignore the result when they need no stepping,
    /// but must call this before they create scene objects.
    /// </summary>
    Engine NewEngine(RuntimePlatform platform = RuntimePlatform.Android)
    {
        var engine = new Engine(new EngineOptions
        {
            Clock = new ManualClock(),
            Platform = platform,
            PersistentDataPath = Path.Combine(root, "data"),
            StreamingAssetsPath = Path.Combine(root, "streaming"),
        });
        engines.Add(engine);
        return engine;
    }

    /// <summary>
    /// Adding the component wakes the loader, which creates its helper at once, so the property is
    /// already set on return. Each call makes a new loader, and the latest one becomes
    /// LoadScripts.Instance.
    /// </summary>
    static HelperLua2C Helper(params string?[] scripts) =>
        ((LoadScripts)new SceneObject("LoadScripts").AddComponent(new LoadScripts { mScripts = scripts! })).helperLua2C!;

    /// <summary>
    /// Steps the engine by a sixtieth of a second per round until the condition holds or the cap in
    /// milliseconds is reached. The result must be asserted, because running into the cap does not
    /// throw here.
    /// </summary>
    static bool FramesUntil(Engine engine, Func<bool> condition, int ms = Wait.DefaultCapMs) =>
        Wait.Frames(() => engine.Step(1.0 / 60), condition, ms);

    // ---- the object's components -----------------------------------------------------------

    [Fact]
    public void Wake_adds_the_listed_components_in_order_then_the_helper_and_skips_what_is_no_component()
    {
        NewEngine();
        using var log = new LogCapture();
        // The list mixes two usable names with an empty one, a null, an unknown class and a class
        // that is no component.
        var loader = (LoadScripts)new SceneObject("LoadScripts").AddComponent(new LoadScripts
        {
            mScripts = ["LuaUpdate", "", null!, "NoSuchClass", "Kel.GameEntry", "MeshFilter"],
        });

        Assert.Same(loader, LoadScripts.Instance);
        Component[] added = loader.SceneObject.GetComponents<Component>();
        // Transform and the loader itself were there before the list was read. The helper comes
        // last although the list does not name it.
        Assert.Equal([typeof(Transform), typeof(LoadScripts), typeof(LuaUpdate), typeof(MeshFilter), typeof(HelperLua2C)],
            added.Select(c => c.GetType()));
        Assert.Same(loader.helperLua2C, loader.SceneObject.GetComponent<HelperLua2C>());
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("'NoSuchClass'"));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("'Kel.GameEntry'"));
    }

    [Fact]
    public void The_last_loader_that_woke_is_the_instance_and_its_helper_answers_refused_clicks()
    {
        NewEngine();
        HelperLua2C first = Helper();
        HelperLua2C second = Helper();
        int calls = 0;
        second.SetCallBack(() => calls++);

        Assert.Same(second, LoadScripts.Instance!.helperLua2C);
        // The hook is invoked without a null check here and again after the disposal below, so it
        // has to stay set even when no helper is left to answer.
        ToolkitHooks.Current.RefusedClick!();
        Assert.Equal(1, calls);
        second.Dispose();
        ToolkitHooks.Current.RefusedClick!();
        Assert.Equal(1, calls);
        Assert.NotSame(first, second);
    }

    // Whatever helper woke last, the toolkit's refused click reaches only the script loader's own
    // helper, and nothing once the loader or its helper is gone.
    [Theory]
    [InlineData("loader's helper", "loader")]
    [InlineData("a stray helper woke last", "loader")]
    [InlineData("the loader's helper destroyed", "")]
    [InlineData("the loader destroyed", "")]
    [InlineData("no loader", "")]
    public void A_refused_click_reaches_only_the_script_loaders_helper(string situation, string expected)
    {
        NewEngine();
        var heard = new List<string>();
        HelperLua2C own = Helper();
        own.SetCallBack(() => heard.Add("loader"));
        // This helper wakes after the loader's own, so if the last one to wake took over the hook,
        // "stray" would show up in the list.
        HelperLua2C stray = new SceneObject("elsewhere").AddComponent<HelperLua2C>();
        stray.SetCallBack(() => heard.Add("stray"));
        // The row in which a stray helper woke last has no case on purpose of the set-up: both
        // helpers stay alive, and only the loader's may answer.
        switch (situation)
        {
            case "loader's helper":
                EngineObject.DestroyImmediate(stray.SceneObject);
                break;
            case "the loader's helper destroyed":
                EngineObject.DestroyImmediate(own);
                break;
            case "the loader destroyed":
                EngineObject.DestroyImmediate(own.SceneObject);
                break;
            case "no loader":
                // Both helpers are still alive here and only the static is cleared. The expected
                // silence means the hook has to look up the instance at the moment of the click.
                LoadScripts.Instance = null;
                break;
        }
        ToolkitHooks.Current.RefusedClick!();
        Assert.Equal(expected.Length == 0 ? [] : [expected], heard);
    }

    // ---- notice board ----------------------------------------------------------------------

    const string Board = """[{"Name":"活动","List":[{"Name":"开服","Mark":2,"Url":"https://n.example/1"},{"Name":"维护","Mark":0,"Url":""}]},{"Name":"公告","List":[]}]""";

    [Fact]
    public void JsonNotice_reads_tabs_and_notices_by_field_name()
    {
        NewEngine();
        // The JSON root is a bare array, which the helper hands back wrapped in a table object as
        // allsList.
        HelperLua2C.NoticeMainTabTable table = Helper().JsonNotice(Board)!;
        HelperLua2C.NoticeMainTab[] tabs = table.allsList!;
        Assert.Equal(["活动", "公告"], tabs.Select(t => t.Name));
        HelperLua2C.NoticeContent first = tabs[0].List![0];
        Assert.Equal(("开服", 2, "https://n.example/1"), (first.Name, first.Mark, first.Url));
        Assert.Empty(tabs[1].List!);
        // An empty array must give an empty list, not a null one: the fallback holds one element,
        // so a null allsList would fail the check.
        Assert.Empty(Helper().JsonNotice("[]")!.allsList ?? [null!]);
    }

    /// <summary>
    /// The number is the expected count of tabs, with -1 for a null table. That keeps an empty
    /// board (0) apart from a failed status, an empty body, cut-off JSON and JSON whose root is an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("/notice/board", 2)]
    [InlineData("/notice/empty", 0)]
    [InlineData("/status/404", -1)]
    [InlineData("/notice/blank", -1)]
    [InlineData("/notice/broken", -1)]
    [InlineData("/notice/object", -1)]
    public void A_notice_answer_reaches_the_callback_once_as_a_board_or_null(string path, int tabs)
    {
        using var server = new NoticeServer();
        Engine engine = NewEngine();
        HelperLua2C helper = Helper();
        var got = new List<HelperLua2C.NoticeMainTabTable?>();
        helper.LuaHttptString(server.Url + path + "?token=secret", t => got.Add(t));

        Assert.True(FramesUntil(engine, () => got.Count > 0));
        // One more step after the first answer gives a second call of the callback the chance to
        // show up.
        engine.Step(1.0 / 60);
        Assert.Single(got);
        Assert.Equal(tabs, got[0] is { } t ? t.allsList!.Length : -1);
        // The stored callback has to be released once the answer is delivered.
        Assert.Null(helper.luaHttpAction);
    }

    [Fact]
    public void A_notice_error_line_leaves_the_query_out()
    {
        using var server = new NoticeServer();
        Engine engine = NewEngine();
        using var log = new LogCapture();
        bool done = false;
        Helper().LuaHttptString(server.Url + "/status/500?token=secret", _ => done = true);
        Assert.True(FramesUntil(engine, () => done));
        // The error text must follow the path directly, so a query kept in the address would break
        // the prefix. The next check looks for the token in the whole log, not just in this line.
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith(server.Url + "/status/500 LuaGetHttp Error : "));
        Assert.DoesNotContain("secret", log.AllText);
    }

    [Fact]
    public void A_newer_notice_request_gets_its_own_answer_and_the_replaced_one_is_dropped()
    {
        using var server = new NoticeServer();
        Engine engine = NewEngine();
        HelperLua2C helper = Helper();
        var first = new List<HelperLua2C.NoticeMainTabTable?>();
        var second = new List<HelperLua2C.NoticeMainTabTable?>();
        // The replaced request answers first: its board must not reach the newer caller.
        helper.LuaHttptString(server.Url + "/notice/board", t => first.Add(t));
        // The delay of 300 ms lets the replaced request answer well before this one, which is when
        // a mix-up would occur. The first callback must stay silent altogether, without even a
        // null.
        helper.LuaHttptString(server.Url + "/notice/empty?ms=300", t => second.Add(t));

        Assert.True(FramesUntil(engine, () => second.Count > 0));
        engine.Step(1.0 / 60);
        Assert.Empty(first);
        Assert.Single(second);
        Assert.Empty(second[0]!.allsList!);
    }

    [Fact]
    public void A_script_receives_the_board_through_its_function()
    {
        using var server = new NoticeServer();
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "names = nil");
        f.Start();
        new SceneObject("LoadScripts").AddComponent<LoadScripts>();
        // The board's lists are .NET arrays and are indexed from 0 in Lua, unlike Lua's own
        // tables. The function joins both tab names and the first notice's mark into one global,
        // which the test polls for.
        f.Env.DoString($$"""
            LoadScripts.Instance.helperLua2C:LuaHttptString("{{server.Url}}/notice/board", function(board)
              local list = board.allsList
              names = list[0].Name .. "," .. list[1].Name .. ":" .. list[0].List[0].Mark
            end)
            """);
        Assert.True(FramesUntil(f.Engine, () => f.Global("names") is not null));
        Assert.Equal("活动,公告:2", f.Global("names"));
        Assert.Empty(f.Errors);
    }

    // ---- streaming files -------------------------------------------------------------------

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "IOS")]
    public void A_streaming_file_of_the_platform_folder_is_read_from_disk(RuntimePlatform platform, string folder)
    {
        Engine engine = NewEngine(platform);
        // The bytes 0 and 0xff are included because 0xff is not valid UTF-8: reading the file as
        // text on the way would change the content.
        byte[] content = [0, 1, 2, 0xff, .. Encoding.UTF8.GetBytes("配置")];
        string file = Path.Combine(root, "streaming", folder, "Config", "table.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        byte[]? got = null;
        HelperLua2C helper = Helper();

        // The script-style path uses a backslash, while the file was written with the host's own
        // separator, so the helper has to treat both as folder separators.
        helper.LoadStreamingBytes("Config\\table.bytes", b => got = b);

        Assert.True(FramesUntil(engine, () => got is not null));
        Assert.Equal(content, got);
        // The folder name and the URL prefix follow different rules: the Windows player shares the
        // Android folder but still gets the file prefix, which is empty on Android alone among
        // these rows.
        Assert.Equal(platform == RuntimePlatform.Android ? "" : "file://", helper.GetFileURL());
        Assert.Equal(folder, helper.GetOSName());
    }

    /// <summary>
    /// The first row passes the path check and fails on reading; the others are turned down as
    /// paths. The logged text tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("Config/missing.bytes", " Error: file://")]
    [InlineData("../data/secret.txt", "refused")]
    [InlineData("/etc/passwd", "refused")]
    [InlineData("", "refused")]
    public void A_missing_or_escaping_streaming_path_never_reaches_the_action(string path, string logged)
    {
        Engine engine = NewEngine();
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllText(Path.Combine(root, "data", "secret.txt"), "x");
        using var log = new LogCapture();
        bool called = false;

        Helper().LoadStreamingBytes(path, _ => called = true);

        Assert.True(FramesUntil(engine, () => log.Lines.Any(l => l.Type == LogType.Error), 3000));
        // The error line is already there, so these extra frames only give a late call of the
        // action time to appear before its absence is checked.
        for (int i = 0; i < 5; i++) engine.Step(1.0 / 60);
        Assert.False(called);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains(logged));
    }

    [Fact]
    public void A_script_reads_the_platform_answers_through_the_helper()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "ready = true");
        f.Start();
        new SceneObject("LoadScripts").AddComponent<LoadScripts>();
        object?[] got = f.Env.DoString("""
            local h = LoadScripts.Instance.helperLua2C
            return h:GetOSName(), h:GetFileURL(), h:IsDebugModel(), h:GetPersistentPath(), h:GetcurABCount()
            """);
        // Lua integers come back as long, hence 0L for the count.
        Assert.Equal(["Android", "", HelpersBridge.debugModel, Application.PersistentDataPath, 0L], got);
    }

    [Fact]
    public void The_manifest_answers_the_first_meta_data_value_of_the_key_and_refuses_a_DTD()
    {
        Directory.CreateDirectory(root);
        string file = Path.Combine(root, "AndroidManifest.xml");
        File.WriteAllText(file, """
            <manifest xmlns:android="http://schemas.android.com/apk/res/android">
              <meta-data android:name="outside" android:value="no" />
              <application>
                <meta-data android:name="channel" />
                <activity android:name="channel" android:value="no" />
                <meta-data android:name="channel" android:value="tap" />
                <meta-data android:name="channel" android:value="later" />
              </application>
            </manifest>
            """);
        // "tap" wins by elimination: the entry outside the application element is ignored, the
        // first channel entry has no value, the activity is not a meta-data element, and "later"
        // comes after the match.
        Assert.Equal("tap", HelperLua2C.ReadManifestValue(file, "channel"));
        Assert.Equal("", HelperLua2C.ReadManifestValue(file, "outside"));

        // The DTD must raise an exception rather than yield an empty string, which is the answer
        // for a key that is not found.
        File.WriteAllText(file, "<!DOCTYPE manifest [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><manifest><application/></manifest>");
        Assert.Throws<System.Xml.XmlException>(() => HelperLua2C.ReadManifestValue(file, "channel"));
        Assert.Throws<FileNotFoundException>(() => HelperLua2C.ReadManifestValue(Path.Combine(root, "none.xml"), "channel"));
    }

    // ---- refused clicks and simulated clicks through the scripts ---------------------------

    [Fact]
    public void A_click_refused_by_a_button_cooldown_calls_the_script_function()
    {
        using var f = new ScriptHostFixture();
        // The script only defines Hook; the test calls it later from C#, once the loader exists,
        // because Hook reads LoadScripts.Instance.
        f.Packaged("Main", """
            clicks, refused = 0, 0
            function Hook(obj)
              LoadScripts.Instance.helperLua2C:SetCallBack(function() refused = refused + 1 end)
              Kel.LuaDefine.SetClickListener(obj, function() clicks = clicks + 1 end)
            end
            """);
        f.Start();
        new SceneObject("LoadScripts").AddComponent<LoadScripts>();
        ScriptUi ui = ScriptUi.Build(f);
        ui.Target.AddComponent<Button>().CDTime = 0.5f;
        using (var hook = f.Env.GetGlobal<LuaFunction>("Hook")!) hook.Call(ui.Target);
        f.Clock.Advance(1.0);

        // The first tap counts. The second comes at the same clock time, inside the 0.5 s
        // cooldown, and is refused. After 0.6 s the third counts again, which makes two clicks and
        // one refusal.
        ui.Pointer.Tap(ui.Centre);
        ui.Pointer.Tap(ui.Centre);
        f.Clock.Advance(0.6);
        ui.Pointer.Tap(ui.Centre);

        Assert.Equal(2L, f.Global("clicks"));
        Assert.Equal(1L, f.Global("refused"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void SimulationClick_reaches_the_objects_click_handlers_as_a_tap_would()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", """
            journal = {}
            function Hook(obj)
              Kel.LuaDefine.SetClickListener(obj, function(go) journal[#journal + 1] = "listener:" .. go.Name end)
            end
            """);
        f.Start();
        new SceneObject("LoadScripts").AddComponent<LoadScripts>();
        var target = new SceneObject("Target");
        target.AddComponent<BoxCollider>();
        var button = target.AddComponent<Button>();
        button.onClick.Add(() => f.Env.DoString("journal[#journal + 1] = 'button'"));
        var inactive = new SceneObject("Hidden");
        inactive.AddComponent<BoxCollider>();
        // The listener is attached to the second object while it is still active, so its silence
        // later can only come from being deactivated. The function handle is released as soon as
        // both calls are done.
        using (var hook = f.Env.GetGlobal<LuaFunction>("Hook")!) { hook.Call(target); hook.Call(inactive); }
        inactive.SetActive(false);

        f.Env.DoString("""
            local h = LoadScripts.Instance.helperLua2C
            h:SimulationClick(Kiln.SceneObject.Find("Target"))
            h:SimulationClick(nil)
            """);
        // Neither the nil above nor this inactive object may reach a handler or raise a script
        // error.
        LoadScripts.Instance!.helperLua2C!.SimulationClick(inactive);

        var journal = (LuaTable)f.Global("journal")!;
        // Lua tables count from 1, hence the range. Sorting the entries leaves open which handler
        // runs first, but each must have run exactly once.
        Assert.Equal(["button", "listener:Target"], Enumerable.Range(1, (int)journal.Length).Select(i => (string)journal[(long)i]!).Order());
        Assert.Empty(f.Errors);
    }

    // ---- play time, debug file, asset count ------------------------------------------------

    [Fact]
    public void Play_time_is_reported_from_the_last_focus_gain_on_focus_loss_and_on_quit()
    {
        // Traced on the engine's time: focus is lost at 2 (report 2) and again at 5 with no gain
        // between, so the count still runs from 0 (report 5). Focus is gained at 5, and quitting
        // at 9 reports 4.
        Engine engine = NewEngine();
        HelperLua2C helper = Helper();
        engine.Step(2);
        engine.SetFocus(false);
        engine.Step(3);
        engine.SetFocus(false);
        engine.SetFocus(true);
        engine.Step(4);
        engine.Quit();

        // Read after the quit, this still holds the time of the last focus gain: neither a loss
        // nor the quit moves it.
        float gained = helper.StatisticsTime;
        Assert.Equal(5, gained, 3);
        IReadOnlyList<float> reports = ReyunTracking.Current.AppDurations;
        Assert.Equal(3, reports.Count);
        Assert.Equal(2, reports[0], 3);
        Assert.Equal(5, reports[1], 3);
        Assert.Equal(4, reports[2], 3);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void LogToText_appends_time_and_message_lines_on_Android_only(RuntimePlatform platform, bool writes)
    {
        Engine engine = NewEngine(platform);
        HelperLua2C helper = Helper();
        // The engine time of 1.5 becomes the prefix of both lines, with no separator before the
        // message.
        engine.Step(1.5);
        helper.LogToText("first");
        helper.LogToText("第二");

        string file = Path.Combine(root, "data", "Debug.dat");
        if (!writes)
        {
            Assert.False(File.Exists(file));
            return;
        }
        // The file is read straight after the calls without another step, so each line must be on
        // disk when LogToText returns. Lines end in a bare line feed whatever the host system.
        Assert.Equal("1.5first\n1.5第二\n", File.ReadAllText(file, Encoding.UTF8));
    }

    /// <summary>
    /// "DevelopingB" shows that the channel must match exactly and not merely by its beginning.
    /// </summary>
    [Theory]
    [InlineData("Developing", 2)]
    [InlineData("DevelopingB", 0)]
    [InlineData("Tencent", 0)]
    public void GetcurAssetCount_counts_tracked_assets_on_the_developing_channel_only(string channel, int expected)
    {
        NewEngine();
        HelperLua2C helper = Helper();
        HelpersBridge.Chanel = channel;
        // Asked before this test assigns a resource component, the helper must answer 0 on each
        // channel instead of failing.
        Assert.Equal(0, helper.GetcurAssetCount());
        var resource = new SceneObject("Resource").AddComponent<ResourceComponent>();
        resource.mLoadAssetsPathDic.Add("Assets/a.txt", new TextAsset("a", [1]));
        resource.mLoadAssetsPathDic.Add("Assets/b.txt", new TextAsset("b", [2]));
        GameEntry.Resource = resource;

        Assert.Equal(expected, helper.GetcurAssetCount());
        // The two tracked assets must not leak into the bundle count.
        Assert.Equal(0, helper.GetcurABCount());
    }

    /// <summary>A loopback notice server: fixed bodies by name, an optional delay, any status.</summary>
    sealed class NoticeServer : IDisposable
    {
        readonly WebApplication app;

        /// <summary>
        /// Keyed by the last part of the notice path; an unlisted name makes the lookup throw
        /// inside the request. "broken" is cut off in the middle of an object, while "object" is
        /// valid JSON with the wrong kind of root.
        /// </summary>
        static readonly Dictionary<string, string> Bodies = new()
        {
            ["board"] = Board,
            ["empty"] = "[]",
            ["blank"] = "",
            ["broken"] = "[{\"Name\":",
            ["object"] = "{\"Name\":\"x\"}",
        };

        public NoticeServer()
        {
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, so servers of different tests cannot
            // collide.
            builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            app = builder.Build();
            app.MapGet("/notice/{name}", async (string name, int? ms, HttpContext ctx) =>
            {
                // Without an ms value in the query the pattern fails on null and the answer goes
                // out at once. The delay ends early if the client drops the request.
                if (ms is > 0) await Task.Delay(ms.Value, ctx.RequestAborted);
                return Results.Text(Bodies[name], "application/json", Encoding.UTF8);
            });
            app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
            // The start must finish before the address is read, because the real port is known
            // only once the server has bound it.
            app.StartAsync().GetAwaiter().GetResult();
            Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        }

        public string Url { get; }

        /// <summary>
        /// Blocks until the server has shut down, so that none outlives the test that made it.
        /// </summary>
        public void Dispose() => app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
