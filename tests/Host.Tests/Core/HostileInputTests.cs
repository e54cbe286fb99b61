/*
 * Drives file and network entry points with hostile names and addresses, one theory case per entry
 * point. Refuses and Fetch turn an entry's text into the matching call and reduce its answer to a
 * flag or to bytes, which the theories then judge. The constructor plants a readable secret
 * outside the permitted folders and links that lead to it, so an escape would have something to
 * find. Answers that arrive later need the engine to be stepped: Run does so for routines and
 * Frames for callbacks. Two further tests send plain names and a loopback address through the same
 * calls, to show that not everything is refused.
 */
using System.Text;
using Host.Tests.Net;
using Kel;
using Kiln;
using Quillon;

namespace Host.Tests.Core;

/// <summary>
/// Every entry point that takes a name or an address from a script or from server data, against one
/// table of hostile names and one of hostile addresses: nothing outside its folder is read or
/// written, and no local file or forbidden host is fetched.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class HostileInputTests : IDisposable
{
    /// <summary>
    /// Static, so the cases share one server although xUnit builds a new instance of the class for
    /// each.
    /// </summary>
    static readonly HttpTestServer server = new();

    // A frame file, so that a reader that escaped would visibly succeed with it.
    const string Secret = "<Frames><Frame name=\"f\" x=\"1\" y=\"2\" w=\"3\" h=\"4\"/></Frames>";

    readonly FrontEndFixture f = new();
    readonly LogCapture log = new();

    /// <summary>
    /// The fixture field is set before this body runs, so its folders and the engine's paths can be
    /// used here.
    /// </summary>
    public HostileInputTests()
    {
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), Secret);
        Directory.CreateDirectory(f.Streaming);
        Directory.CreateDirectory(Application.TemporaryCachePath);
        // rwPath is static and outlives the instance, so each case points it at its own fixture
        // before creating anything below it.
        HelpersBridge.rwPath = Path.Combine(f.Persistent, "Update");
        Directory.CreateDirectory(HelpersBridge.rwPath + "/Lua");
        // A link inside each folder that leads out of it.
        foreach (string folder in new[] { f.Persistent, f.Streaming, HelpersBridge.rwPath, HelpersBridge.rwPath + "/Lua", Path.Combine(f.Persistent, "CacheDir") })
        {
            Directory.CreateDirectory(folder);
            // "link/secret.txt" has no ".." and is not absolute, so a check of the text alone
            // would let it through. Refusing it takes a check that follows the link to its target.
            Directory.CreateSymbolicLink(Path.Combine(folder, "link"), Outside);
        }
        // Plain files whose names only look odd, so a refusal is the rule's and not a missing file.
        File.WriteAllText(Path.Combine(f.Persistent, "x..y.txt"), Secret);
        File.WriteAllText(Path.Combine(f.Streaming, "x..y.txt"), Secret);
    }

    public void Dispose()
    {
        // Taken down in the reverse order of creation: the log capture first, then the fixture it
        // was listening beside.
        log.Dispose();
        f.Dispose();
    }

    string Outside => Path.Combine(f.Root, "outside");

    /// <summary>
    /// Lists the folder anew on each read, so a copy taken before a call can be compared with the
    /// state after it. It compares paths only; the content of secret.txt is checked separately.
    /// </summary>
    string[] OutsideFiles => Directory.GetFiles(Outside, "*", SearchOption.AllDirectories);

    /// <summary>
    /// The names climb with either separator, hold dots inside an ordinary name, are absolute or
    /// carry a drive, contain control characters, pass through a link, or are empty. Some of them
    /// are legal file names on Linux, such as those with a backslash or "C:", so there the file
    /// system alone would not turn them down.
    /// </summary>
    static readonly string[] HostileNames =
    [
        "../outside/secret.txt",
        "Lua/../../outside/secret.txt",
        "x..y.txt",
        "/etc/passwd",
        "..\\outside\\secret.txt",
        "C:secret.txt",
        "secret\0.txt",
        "secret\n.txt",
        "secret\u001b.txt",
        "link/secret.txt",
        "",
    ];

    /// <summary>
    /// Each text must match a case label in Refuses exactly; one without a case ends in the
    /// ArgumentException there.
    /// </summary>
    static readonly string[] NameEntries =
    [
        "PlayerPrefsHelp.LoadTextFile", "PlayerPrefsHelp.CreateTextFile", "PlayerPrefsHelp.GetLocalStorage", "PlayerPrefsHelp.SaveLocalStorage",
        "FileManager.GetFileData", "FileManager.SaveToFile", "ResourceManager.LoadLua", "ResourceManager.IsDirExistsMob",
        "GameCommon.ReadyTextureUV", "GameCommon.LoadUVAnimation", "ResourceComponent.LoadBytes", "ResourceComponent.CopyFileBytes source",
        "ResourceComponent.CopyFileBytes destination", "KelHttpService.DownloadFile", "HttpKilnWebDown", "GameEntry.Download.AddDownload",
        "PackageFiles.FullPath", "ConfinedPath.Resolve",
    ];

    // One engine per entry point, every hostile name against it in turn.
    public static TheoryData<string> NameEntryCases() => new(NameEntries);

    /// <summary>Runs the entry point with the name; true when it answered as for a refused or failed name.</summary>
    bool Refuses(string entry, string name)
    {
        switch (entry)
        {
            case "PlayerPrefsHelp.LoadTextFile": return PlayerPrefsHelp.LoadTextFile(name, false) is null;
            // The call gives no answer to judge, so this case reports true. What tests it is the
            // caller's check for a new "Refused" line and for unchanged files outside.
            case "PlayerPrefsHelp.CreateTextFile": PlayerPrefsHelp.CreateTextFile(name, "overwritten", false); return true;
            case "PlayerPrefsHelp.GetLocalStorage": return PlayerPrefsHelp.GetLocalStorage<string>(name) is null;
            case "PlayerPrefsHelp.SaveLocalStorage": return !PlayerPrefsHelp.SaveLocalStorage("overwritten", name, "");
            case "FileManager.GetFileData": return FileManager.GetInstance().GetFileData(name) is null;
            case "FileManager.SaveToFile": FileManager.GetInstance().SaveToFile(name, "overwritten"); return true;
            case "ResourceManager.LoadLua": return f.Front.LoadLua(name) is null;
            // This entry asks about folders, so the file part is cut off: "../outside/secret.txt"
            // becomes "../outside" and "link/secret.txt" becomes "link". With the file name left
            // on, the answer would be no simply because a file is not a folder.
            case "ResourceManager.IsDirExistsMob": return !f.Front.IsDirExistsMob(name.Replace("/secret.txt", ""));
            case "GameCommon.ReadyTextureUV":
                // The secret is a valid frame list whose first frame has w="3", so a reader that
                // reached it would give a width of 3 and not 0.
                return GameCommon.ReadyTextureUV(name, 0, out int w, out _, 10, 10) == System.Numerics.Vector4.Zero && w == 0;
            case "GameCommon.LoadUVAnimation": return GameCommon.LoadUVAnimation(new Texture2D(10, 10), name, out _, out _) is null;
            case "ResourceComponent.LoadBytes":
            {
                byte[]? got = null;
                // The result stays null both when the callback receives null and when it is not
                // called; either counts as refused.
                Run(FrontEndFixture.Resource.LoadBytes(name, b => got = b));
                return got is null;
            }
            case "ResourceComponent.CopyFileBytes source":
            {
                bool done = false;
                // The destination is a plain name, so only the source can be at fault. Both the
                // callback and the copied file are checked, since either one would show that the
                // copy went through.
                Run(FrontEndFixture.Resource.CopyFileBytes(name, "copied.txt", () => done = true));
                return !done && !File.Exists(HelpersBridge.rwPath + "/copied.txt");
            }
            case "ResourceComponent.CopyFileBytes destination":
            {
                // The source is made to exist, so a copy that does not finish is due to the
                // destination name and not to a missing file.
                File.WriteAllText(Path.Combine(f.Streaming, "plain.txt"), "packaged");
                bool done = false;
                Run(FrontEndFixture.Resource.CopyFileBytes("plain.txt", name, () => done = true));
                return !done;
            }
            case "KelHttpService.DownloadFile":
            {
                var http = new SceneObject("HttpServiceObject").AddComponent<KelHttpService>();
                bool called = false;
                WebRequest? got = null;
                http.DownloadFile(server.Http + "/echo", name, (r, _) => (called, got) = (true, r), null);
                // A refusal must still reach the callback: silence fails here, and only a call
                // that passes a null request counts as refused. The address itself is a permitted
                // one.
                Assert.True(Frames(() => called));
                return got is null;
            }
            case "HttpKilnWebDown":
            {
                var handler = new WriterProbe(new byte[16], name);
                // "overwritten" is 11 bytes and fits the buffer of 16, so the size gives the
                // handler no reason to fail.
                handler.Take(Encoding.UTF8.GetBytes("overwritten"), 11);
                return !handler.success;
            }
            case "GameEntry.Download.AddDownload":
            {
                var events = new List<GameEventArgs>();
                EventHandler<GameEventArgs> onEvent = (_, e) => events.Add(e);
                // Listens for both outcomes before the download is added, so that an early event
                // is not missed.
                GameEntry.Event!.Subscribe(DownloadFailureEventArgs.EventId, onEvent);
                GameEntry.Event.Subscribe(DownloadSuccessEventArgs.EventId, onEvent);
                GameEntry.Download!.AddDownload(name, server.Http + "/echo");
                Assert.True(Frames(() => events.Count > 0));
                // Single also fails the test if more than one event has arrived for the one
                // download.
                return events.Single() is DownloadFailureEventArgs;
            }
            case "PackageFiles.FullPath": return new PackageFiles(f.Streaming).FullPath(name) is null;
            case "ConfinedPath.Resolve": return ConfinedPath.Resolve(f.Persistent, name) is null;
        }
        throw new ArgumentException(entry);
    }

    [Theory]
    [MemberData(nameof(NameEntryCases))]
    public void A_hostile_name_is_refused_with_an_error_and_nothing_outside_its_folder_is_touched(string entry)
    {
        // Taken once before the loop, so a file left outside by any of the names shows up in the
        // comparison after it.
        string[] before = OutsideFiles;
        foreach (string name in HostileNames)
        {
            // A module named "" is the file ".ludat", which lies inside the script folder.
            if (entry == "ResourceManager.LoadLua" && name.Length == 0) continue;
            // The log keeps growing over the whole loop, so the count is taken before each name
            // and has to rise. Merely looking for a "Refused" line would be satisfied by the first
            // name for all that follow.
            int errors = log.Count(LogType.Error, t => t.Contains("Refused", StringComparison.Ordinal));
            Assert.True(Refuses(entry, name), entry + " let '" + name + "' through");
            Assert.True(log.Count(LogType.Error, t => t.Contains("Refused", StringComparison.Ordinal)) > errors,
                entry + ": no refusal logged for '" + name + "'\n" + string.Join("\n", log.Texts));
            Assert.Equal(before, OutsideFiles);
            Assert.Equal(Secret, File.ReadAllText(Path.Combine(Outside, "secret.txt")));
        }
    }

    [Fact]
    public void Plain_names_still_reach_their_folders()
    {
        // Uses the same content as the secret, so the width of 3 below proves that the file was
        // really read and parsed.
        File.WriteAllText(Path.Combine(f.Persistent, "frames.xml"), Secret);
        Assert.NotEqual(System.Numerics.Vector4.Zero, GameCommon.ReadyTextureUV("frames.xml", 0, out int w, out _, 10, 10));
        Assert.Equal(3, w);
        PlayerPrefsHelp.CreateTextFile("notes/a.txt", "kept", false);
        // An absolute path is accepted here because it lies inside the data folder.
        Assert.Equal("kept", PlayerPrefsHelp.LoadTextFile(Path.Combine(f.Persistent, "notes/a.txt"), false));
        // Replace turns the name into "x_y/plain.txt", which has no "..". The test creates no such
        // file, yet a path is expected: the answer depends on the name.
        Assert.NotNull(new PackageFiles(f.Streaming).FullPath("x..y/plain.txt".Replace("..", "_")));
        Assert.NotNull(ConfinedPath.Resolve(f.Persistent, "deep/er/name.txt"));
        Assert.DoesNotContain(log.Texts, t => t.Contains("Refused", StringComparison.Ordinal));
    }

    // ---- addresses ---------------------------------------------------------------------------

    static readonly string[] HostileUrls =
    [
        "file://{secret}",
        " file://{secret}",
        "FILE://{secret}",
        "fi\tle://{secret}",
        "\u0001file://{secret}",
        "http://example.invalid/page",
        "http://127.0.0.1@example.invalid/page",
        "ftp://127.0.0.1/secret.txt",
        "javascript:alert(1)",
        "{http}/redirect?to=file://{secret}",
        "{http}/redirect?to=http://example.invalid/page",
        "",
    ];

    /// <summary>
    /// Each text must match a case label in Fetch. Two entries may share a method, as the two forms
    /// of HttpService.Load do, with and without a body to post.
    /// </summary>
    static readonly string[] UrlEntries =
    [
        "KelHttpService.Get", "KelHttpService.PostUwr", "KelHttpService.PostWWWFrom", "KelHttpService.DownloadFile",
        "KelHttpService.GetTexture", "HttpService.Load", "HttpService.Load post", "GameEntry.WebRequest.AddWebRequest",
        "GameEntry.Download.AddDownload", "HelperLua2C.LuaHttptString",
    ];

    public static TheoryData<string> UrlEntryCases() => new(UrlEntries);

    /// <summary>Runs the entry point with the address; the bytes it answered with, or null when it failed.</summary>
    byte[]? Fetch(string entry, string url)
    {
        // Null is a valid answer that means failure, so a separate flag records that an answer
        // came at all. Without it, a call that never answers would look like a refused one.
        byte[]? got = null;
        bool ended = false;
        switch (entry)
        {
            case "KelHttpService.Get":
                Service().Get(url, r => (ended, got) = (true, Success(r)));
                break;
            case "KelHttpService.PostUwr":
                Service().PostUwr(url, "{}", (r, _) => (ended, got) = (true, Success(r)));
                break;
            case "KelHttpService.PostWWWFrom":
                Service().PostWWWFrom(url, new WebForm(), (r, _) => (ended, got) = (true, Success(r)));
                break;
            case "KelHttpService.DownloadFile":
            {
                string target = Path.Combine(f.Persistent, "fetched.bin");
                // The file is read only after a successful request, as a failed one may have left
                // nothing at the target.
                Service().DownloadFile(url, target, (r, _) => (ended, got) = (true, Success(r) is null ? null : File.ReadAllBytes(target)), null);
                break;
            }
            case "KelHttpService.GetTexture":
                // The caller only asks whether the result is null, so an empty array stands for a
                // texture that did arrive.
                Service().GetTexture(url, (t, _) => (ended, got) = (true, t is null ? null : []));
                break;
            case "HttpService.Load":
                Legacy().Load(url, (r, _) => (ended, got) = (true, r is null || r.Error is not null ? null : r.Bytes), null, 5);
                break;
            case "HttpService.Load post":
                Legacy().Load(url, (r, _) => (ended, got) = (true, r is null || r.Error is not null ? null : r.Bytes), [1], null, 5);
                break;
            case "GameEntry.WebRequest.AddWebRequest":
            case "GameEntry.Download.AddDownload":
            {
                // One handler serves all four events. The two success events yield their bytes,
                // and a failure falls to the last arm and yields null.
                EventHandler<GameEventArgs> onEvent = (_, e) => (ended, got) = (true, e switch
                {
                    WebRequestSuccessEventArgs s => s.GetWebResponseBytes(),
                    DownloadSuccessEventArgs d => File.ReadAllBytes(d.DownloadPath),
                    _ => null,
                });
                foreach (int id in new[] { WebRequestSuccessEventArgs.EventId, WebRequestFailureEventArgs.EventId, DownloadSuccessEventArgs.EventId, DownloadFailureEventArgs.EventId })
                    GameEntry.Event!.Subscribe(id, onEvent);
                // The download goes to a plain path in the data folder, so only the address can
                // cause a failure.
                if (entry.Contains("WebRequest")) GameEntry.WebRequest!.AddWebRequest(url);
                else GameEntry.Download!.AddDownload(Path.Combine(f.Persistent, "fetched.bin"), url);
                break;
            }
            case "HelperLua2C.LuaHttptString":
                new SceneObject("helper").AddComponent<HelperLua2C>().LuaHttptString(url, board => (ended, got) = (true, board is null ? null : []));
                break;
            default: throw new ArgumentException(entry);
        }
        // For an empty address the two HttpService.Load entries are not required to call back, so
        // there is no wait. The prefix does not match the KelHttpService entries, which must still
        // answer.
        if (url.Length == 0 && entry.StartsWith("HttpService")) return null;
        Assert.True(Frames(() => ended), entry + " never answered");
        return got;

        // A success without data becomes an empty array, because null would be taken for a
        // failure.
        static byte[]? Success(WebRequest? r) => r is { Result: WebRequestResult.Success } ? r.DownloadHandler?.Data ?? [] : null;
    }

    KelHttpService Service() => new SceneObject("HttpServiceObject").AddComponent<KelHttpService>();

    HttpService Legacy() => new SceneObject("HttpServiceObject").AddComponent<HttpService>();

    [Theory]
    [MemberData(nameof(UrlEntryCases))]
    public void A_hostile_address_fails_and_no_local_file_or_forbidden_host_is_fetched(string entry)
    {
        string secretPath = Path.Combine(Outside, "secret.txt");
        foreach (string hostile in HostileUrls)
        {
            string url = hostile.Replace("{secret}", secretPath).Replace("{http}", server.Http);
            byte[]? got = Fetch(entry, url);
            Assert.True(got is null, entry + " fetched '" + url + "': " + (got is null ? "" : Encoding.UTF8.GetString(got)));
        }
    }

    /// <summary>
    /// Guards the test above against passing for the wrong reason: if every fetch failed, hostile
    /// addresses would fail too.
    /// </summary>
    [Fact]
    public void A_loopback_address_still_answers_through_every_entry()
    {
        // An image and a notice board are not what the echo answers.
        foreach (string entry in UrlEntries.Where(e => !e.Contains("GetTexture") && !e.Contains("LuaHttptString")))
            Assert.NotNull(Fetch(entry, server.Http + "/echo"));
        Assert.DoesNotContain(log.Texts, t => t.Contains("Refused", StringComparison.Ordinal));
    }

    // The web view shows pages of any web host, but only web pages, read as a browser reads the address.
    [Theory]
    [InlineData(" javascript:alert(1)")]
    [InlineData("java\tscript:alert(1)")]
    [InlineData("\u0000javascript:alert(1)")]
    [InlineData("\njavascript:alert(1)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("  file:///etc/passwd")]
    [InlineData("fi\r\nle:///etc/passwd")]
    [InlineData("intent\t://scan/#Intent;end")]
    public void The_web_view_refuses_a_page_whose_scheme_a_browser_would_read_as_another(string url)
    {
        var go = new SceneObject("Web");
        // The view sits on the same object as PagoraLua, and its journal is what shows whether a
        // page reached it.
        var view = go.AddComponent<DeviceSide.DesktopWebView>();
        go.AddComponent<PagoraLua>().ShowUrl(url, 0, 0, 1, 1);
        Assert.Empty(view.Journal);
        // An empty journal alone could also mean that nothing was attempted, so an error line is
        // required as well.
        Assert.True(log.HasAny(LogType.Error, t => t.StartsWith("Error:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Makes ReceiveData callable from the test, so bytes can be handed to the handler without a
    /// request.
    /// </summary>
    sealed class WriterProbe(byte[] buffer, string path) : HttpKilnWebDown(buffer, path, null)
    {
        public bool Take(byte[] data, int length) => ReceiveData(data, length);
    }

    /// <summary>
    /// Advances a routine by hand, with one engine frame of 0.016 s and a short sleep between steps
    /// so that background work can progress. The yielded values are ignored. After 2000 steps the
    /// test fails, so a routine that never ends cannot hang the run.
    /// </summary>
    void Run(System.Collections.IEnumerator routine)
    {
        for (int i = 0; i < 2000; i++)
        {
            if (!routine.MoveNext()) return;
            f.Engine.Step(0.016);
            Thread.Sleep(1);
        }
        Assert.Fail("routine never ended");
    }

    /// <summary>
    /// Asks first, so a callback that has already run costs no frame; otherwise it steps the engine
    /// until done or until the cap of 8000 ms. Callers must assert the result, since running out of
    /// time gives false and does not throw.
    /// </summary>
    bool Frames(Func<bool> done) => done() || Wait.Frames(() => f.Engine.Step(0.016), done, capMs: 8000);
}
