/*
 * Exercises two HTTP services, a file-writing download handler and the older service's script
 * binding against a local test server. HttpWorld supplies a headless engine with temporary
 * folders; tests queue requests, then step frames until the callbacks have run, so nothing here
 * waits on a background callback. Time-outs of the older service are reached by stepping the
 * engine by large amounts rather than by waiting. The test classes belong to one collection with
 * parallel runs disabled, because the services hang on the engine that is current in the process.
 */
using System.Security.Cryptography;
using System.Text;
using Kel;
using Kiln;

namespace Host.Tests.Net;

/// <summary>Runs apart from the other collections, for the same reason as <see cref="NetStatics"/>.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HttpServices
{
    public const string Name = "Http services";
}

/// <summary>A headless engine with its own data folders and a PNG decoder, stepped until requests finish.</summary>
sealed class HttpWorld : IDisposable
{
    sealed class PngDecoder : IAssetDecoder
    {
        public EngineObject? Decode(AssetSource source) => Texture2D.FromImageBytes(source.Bytes, source.Name);
    }

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    /// <summary>
    /// The random folder name keeps the files of one world apart from those of another and lets
    /// Dispose delete the whole tree.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "kel-http-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Must stay equal to the PersistentDataPath given to the engine, because downloads are
    /// accepted only below that folder.
    /// </summary>
    public string Data => Path.Combine(Root, "data");

    public HttpWorld()
    {
        Engine = new Engine(new EngineOptions
        {
            Clock = Clock,
            PersistentDataPath = Path.Combine(Root, "data"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
        });
        Engine.AssetDecoders.Register(".png", new PngDecoder());
    }

    /// <summary>
    /// Advances the engine by the given number of seconds at once, so a test can pass half a minute
    /// of engine time in a single call.
    /// </summary>
    public void Frame(double seconds = 1.0 / 60) => Engine.Step(seconds);

    /// <summary>
    /// Requests move forward as frames are stepped, so tests wait through this method instead of
    /// sleeping. The result tells whether the condition was met before the cap in milliseconds ran
    /// out.
    /// </summary>
    public bool FramesUntil(Func<bool> condition, int ms = Wait.DefaultCapMs) => Wait.Frames(() => Frame(), condition, ms);

    /// <summary>
    /// The engine is shut down before its folders are deleted. A root that was never created is
    /// accepted, while any other I/O failure still surfaces.
    /// </summary>
    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}

[Collection(HttpServices.Name)]
public sealed class KelHttpServiceTests : IDisposable
{
    /// <summary>
    /// Shared by all tests of this class, so its counters carry over from one to the next. Tests
    /// use a counter name of their own or compare with a count taken beforehand.
    /// </summary>
    static readonly HttpTestServer server = new();
    readonly HttpWorld world = new();
    readonly KelHttpService http;
    readonly LogCapture log = new();
    readonly List<string> calls = [];

    /// <summary>
    /// Field initialisers run before this body, so the world's engine already exists when the scene
    /// object is created.
    /// </summary>
    public KelHttpServiceTests() => http = new SceneObject("HttpServiceObject").AddComponent<KelHttpService>();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    static string Text(WebRequest? r) => r?.DownloadHandler?.Text ?? "";

    [Fact]
    public void Get_calls_back_once_whatever_the_outcome()
    {
        WebRequest? ok = null, missing = null;
        // The callback also runs for a failed request: a 404 arrives as a ProtocolError with its
        // response code, not as null.
        http.Get(server.Http + "/count/get", r => ok = r);
        http.Get(server.Http + "/status/404", r => missing = r);
        Assert.True(world.FramesUntil(() => ok is not null && missing is not null));
        Assert.Equal(WebRequestResult.Success, ok!.Result);
        Assert.Equal("hit 1", Text(ok));
        Assert.Equal(WebRequestResult.ProtocolError, missing!.Result);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Empty(http.HandlerList);
    }

    /// <summary>
    /// Null and empty both fall back to the JSON type, while any other value is sent unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "application/json")]
    [InlineData("", "application/json")]
    [InlineData("text/plain; charset=utf-8", "text/plain; charset=utf-8")]
    public void Post_sends_the_text_as_it_is_with_its_content_type(string? contentType, string expected)
    {
        WebRequest? got = null;
        object? param = null;
        // The 7 is the caller's own parameter, handed back with the answer, and the final 0 is the
        // time-out that must reach the request.
        http.PostUwr(server.Http + "/echo", "{\"名\":\"a&b=c\"}", (r, p) => (got, param) = (r, p), 7, contentType, 0);
        Assert.True(world.FramesUntil(() => got is not null));
        var echo = HttpTestServer.Json(Text(got));
        Assert.Equal("POST", echo.GetProperty("method").GetString());
        Assert.Equal(expected, echo.GetProperty("contentType").GetString());
        // The server echoes the body as hex, so this compares exact UTF-8 bytes and shows that the
        // & and = in the text were not escaped.
        Assert.Equal(Convert.ToHexString(Encoding.UTF8.GetBytes("{\"名\":\"a&b=c\"}")), echo.GetProperty("body").GetString());
        Assert.Equal(7, param);
        Assert.Equal(0, got!.Timeout);
        Assert.IsType<BypassCertificate>(got.CertificateHandler);
    }

    [Fact]
    public void A_form_post_is_url_encoded()
    {
        var form = new WebForm();
        form.AddField("user", "林 a&b");
        form.AddField("level", 3);
        WebRequest? got = null;
        http.PostWWWFrom(server.Http + "/echo", form, (r, _) => got = r, null, 5);
        Assert.True(world.FramesUntil(() => got is not null));
        var echo = HttpTestServer.Json(Text(got));
        Assert.Equal("application/x-www-form-urlencoded", echo.GetProperty("contentType").GetString());
        // The space becomes %20 rather than a plus sign, and the & inside the value becomes %26,
        // so it cannot be taken for the separator before level.
        Assert.Equal("user=%E6%9E%97%20a%26b&level=3", Encoding.ASCII.GetString(Convert.FromHexString(echo.GetProperty("body").GetString()!)));
        Assert.Equal(5, got!.Timeout);
    }

    [Fact]
    public void Two_downloads_of_one_file_in_a_frame_share_one_request_and_progress_goes_to_the_first()
    {
        string path = Path.Combine(world.Data, "dl", "same.bin");
        int progressA = 0, progressB = 0;
        // The test opens this gate only after progress has been seen, so progress is observed
        // while the download is still held back. A random name keeps it apart from the gates of
        // other tests.
        string gate = Guid.NewGuid().ToString("N");
        string url = server.Http + "/big?n=300000&gate=" + gate;
        int before = server.BigHits;
        http.DownloadFile(url, path, (r, p) => calls.Add($"{p}:{r!.Result}"), _ => progressA++, "first");
        http.DownloadFile(url, path, (r, p) => calls.Add($"{p}:{r!.Result}"), _ => progressB++, "second");
        Assert.True(world.FramesUntil(() => progressA > 0));
        server.Open(gate);
        Assert.True(world.FramesUntil(() => calls.Count == 2));
        Assert.Equal(["first:Success", "second:Success"], calls);
        // One more hit for two calls proves that the second caller joined the request of the
        // first.
        Assert.Equal(before + 1, server.BigHits);
        Assert.True(progressA > 0);
        Assert.Equal(0, progressB);
        Assert.Equal(SHA256.HashData(HttpTestServer.Big(300000)), SHA256.HashData(File.ReadAllBytes(path)));
        Assert.Empty(http.HandlerList);
    }

    [Fact]
    public void Progress_of_a_shared_download_goes_to_the_first_caller_that_asked_for_it()
    {
        string path = Path.Combine(world.Data, "dl", "late-progress.bin");
        int progress = 0;
        string gate = Guid.NewGuid().ToString("N");
        string url = server.Http + "/big?n=300000&gate=" + gate;
        http.DownloadFile(url, path, (r, p) => calls.Add($"{p}:{r!.Result}"), null, "first");
        // The first caller passed no progress callback, so the second one's is used. Joining a
        // download must therefore still offer its progress callback to the shared request.
        http.DownloadFile(url, path, (r, p) => calls.Add($"{p}:{r!.Result}"), _ => progress++, "second");
        Assert.True(world.FramesUntil(() => progress > 0));
        server.Open(gate);
        Assert.True(world.FramesUntil(() => calls.Count == 2));
        Assert.Equal(["first:Success", "second:Success"], calls);
    }

    /// <summary>
    /// Sharing depends on the URL and the target path together: the same URL with two paths gives
    /// two hits and two complete files.
    /// </summary>
    [Fact]
    public void Downloads_of_one_url_into_different_files_are_separate_requests()
    {
        string url = server.Http + "/big?n=50000";
        int before = server.BigHits;
        string a = Path.Combine(world.Data, "a.bin"), b = Path.Combine(world.Data, "b.bin");
        http.DownloadFile(url, a, (r, p) => calls.Add($"{p}"), null, "a");
        http.DownloadFile(url, b, (r, p) => calls.Add($"{p}"), null, "b");
        Assert.True(world.FramesUntil(() => calls.Count == 2));
        Assert.Equal(before + 2, server.BigHits);
        Assert.Equal(50000, new FileInfo(a).Length);
        Assert.Equal(50000, new FileInfo(b).Length);
    }

    [Fact]
    public void Two_posts_to_one_url_are_each_sent_and_each_caller_gets_its_own_answer()
    {
        // The 200 ms delay keeps the posts unanswered while the handler list is inspected.
        string url = server.Http + "/count/posts?ms=200";
        var answers = new Dictionary<string, string>();
        http.PostUwr(url, "buy 1", (r, p) => answers[(string)p!] = Text(r), "one", null, 0);
        http.PostUwr(url, "buy 2", (r, p) => answers[(string)p!] = Text(r), "two", null, 0);
        world.Frame();
        world.Frame();
        // Both posts sit under a single list entry, yet each is sent: the server counts two hits
        // and the answers differ. Merging them as downloads are merged would lose one caller's
        // body.
        Assert.Single(http.HandlerList);
        Assert.True(world.FramesUntil(() => answers.Count == 2));
        Assert.Equal(2, server.Hits("posts"));
        Assert.NotEqual(answers["one"], answers["two"]);
        Assert.Empty(http.HandlerList);
    }

    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("/etc/kel-escape.bin")]
    public void A_download_outside_the_data_folder_is_refused(string name)
    {
        // The relative case resolves to a place one level above the data folder, and the rooted
        // case is used as it stands.
        string path = name.StartsWith('/') ? name : Path.Combine(world.Data, name);
        // A refusal hands the callback null, which is also the initial value of got, so a separate
        // flag is needed to tell that it ran.
        bool called = false;
        WebRequest? got = null;
        int before = server.BigHits;
        http.DownloadFile(server.Http + "/big?n=10", path, (r, _) => (called, got) = (true, r), null, null);
        Assert.True(world.FramesUntil(() => called));
        Assert.Null(got);
        Assert.False(File.Exists(Path.GetFullPath(path)));
        // An unchanged hit count shows that the path is checked before anything is sent.
        Assert.Equal(before, server.BigHits);
        Assert.True(log.HasPrefix(LogType.Error, "DownloadFile refused a path outside the writable data folder"));
    }

    [Fact]
    public void A_texture_arrives_readable_and_a_missing_one_as_null()
    {
        Texture? image = null, missing = null;
        // Null is a valid outcome for the missing image, so completion is counted rather than read
        // from the two variables.
        int done = 0;
        http.GetTexture(server.Http + "/img.png", (t, p) => { image = t; done++; }, null);
        http.GetTexture(server.Http + "/status/404", (t, p) => { missing = t; done++; }, null);
        Assert.True(world.FramesUntil(() => done == 2));
        var texture = Assert.IsType<Texture2D>(image);
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Null(missing);
    }

    [Fact]
    public void A_request_time_out_ends_it_with_an_error()
    {
        WebRequest? got = null;
        http.PostUwr(server.Http + "/slow?ms=10000", "x", (r, _) => got = r, null, null, 1);
        // The answer would take ten seconds and the wait is capped at six, so only the one-second
        // time-out can end the request in time.
        Assert.True(world.FramesUntil(() => got is not null, 6000));
        Assert.Equal(WebRequestResult.ConnectionError, got!.Result);
        Assert.Equal("Request timeout", got.Error);
    }

    [Fact]
    public void A_self_signed_https_endpoint_fails_validation()
    {
        WebRequest? post = null, get = null;
        // PostUwr attaches a BypassCertificate, yet the post must fail just as the plain get does.
        http.PostUwr(server.Https + "/echo", "secret", (r, _) => post = r, null, null, 0);
        http.Get(server.Https + "/echo", r => get = r);
        Assert.True(world.FramesUntil(() => post is not null && get is not null));
        Assert.Equal(WebRequestResult.ConnectionError, post!.Result);
        Assert.Equal("Unable to complete SSL connection", post.Error);
        Assert.Equal(WebRequestResult.ConnectionError, get!.Result);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_next_caller_still_gets_the_result()
    {
        string path = Path.Combine(world.Data, "f.bin");
        string url = server.Http + "/big?n=1000";
        // Both calls share one request, and the first callback throws. The exception has to be
        // caught per caller, or the second would never hear of the result.
        http.DownloadFile(url, path, (r, p) => throw new InvalidOperationException("callback broke"), null, "a");
        http.DownloadFile(url, path, (r, p) => calls.Add((string)p!), null, "b");
        Assert.True(world.FramesUntil(() => calls.Count == 1));
        Assert.Equal(["b"], calls);
        Assert.True(log.Any(t => t.Contains("callback broke")));
    }

    [Fact]
    public void The_instance_is_made_on_first_use_and_follows_the_last_one_woken()
    {
        KelHttpService made = KelHttpService.Instance;
        Assert.Same(http, made);
        EngineObject.Destroy(http.SceneObject);
        // The frame lets the destruction take effect, so that the next use of Instance has to
        // build a new object.
        world.Frame();
        KelHttpService fresh = KelHttpService.Instance;
        Assert.NotSame(http, fresh);
        Assert.Equal("HttpServiceObject", fresh.SceneObject.Name);
        Assert.True(fresh.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Covers HttpService, whose callers receive a SimpleWebRequest, or null once their time-out has
/// passed.
/// </summary>
[Collection(HttpServices.Name)]
public sealed class HttpServiceTests : IDisposable
{
    static readonly HttpTestServer server = new();
    readonly HttpWorld world = new();
    readonly HttpService http;
    readonly LogCapture log = new();
    readonly List<string> calls = [];

    public HttpServiceTests() => http = new SceneObject("HttpServiceObject").AddComponent<HttpService>();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    [Fact]
    public void The_same_get_asked_twice_is_sent_once_and_both_callers_hear()
    {
        string url = server.Http + "/count/legacy-get?ms=300";
        int progress = 0;
        http.Load(url, (r, p) => calls.Add($"{p}:{r!.Text}"), "a");
        // The second caller uses another overload, with progress and a time-out, and still joins
        // the request that is already queued.
        http.Load(url, (r, p) => calls.Add($"{p}:{r!.Text}"), _ => progress++, "b", 0);
        Assert.True(world.FramesUntil(() => calls.Count == 2));
        Assert.Equal(["a:hit 1", "b:hit 1"], calls);
        Assert.Equal(1, server.Hits("legacy-get"));
    }

    [Fact]
    public void Posts_are_each_sent_with_their_own_body()
    {
        string url = server.Http + "/echo";
        http.Load(url, (r, p) => calls.Add($"{p}:{HttpTestServer.Json(r!.Text).GetProperty("body").GetString()}"), [1, 2], "one", 0);
        http.Load(url, (r, p) => calls.Add($"{p}:{HttpTestServer.Json(r!.Text).GetProperty("body").GetString()}"), [3], "two", 0);
        Assert.True(world.FramesUntil(() => calls.Count == 2));
        // The two posts may finish in either order, so the calls are sorted before comparing. The
        // bodies come back as hex, which makes the bytes 1 and 2 read 0102.
        Assert.Equal(["one:0102", "two:03"], calls.Order());
    }

    [Fact]
    public void A_raw_post_is_sent_as_json_and_an_empty_url_is_refused()
    {
        SimpleWebRequest? got = null;
        http.Load(server.Http + "/echo", (r, _) => got = r, [0x7B, 0x7D], null, 0);
        http.Load("", (r, _) => calls.Add("empty"), [1], null, 0);
        Assert.True(world.FramesUntil(() => got is not null));
        Assert.Equal("application/json", HttpTestServer.Json(got!.Text).GetProperty("contentType").GetString());
        Assert.True(log.Has(LogType.Error, "[Http Service] URL is NULL"));
        // An empty URL leaves only the error line: its callback is not run, not even with null.
        Assert.Empty(calls);
    }

    [Fact]
    public void A_form_post_and_a_get_with_progress_reach_their_callers()
    {
        var form = new WebForm();
        form.AddField("k", "v w");
        SimpleWebRequest? posted = null, got = null;
        int progress = 0;
        http.Load(server.Http + "/echo", (r, _) => posted = r, form, null, 0);
        // The 200 ms delay keeps this get running over several frames, which gives the progress
        // callback a chance to run.
        http.Load(server.Http + "/slow?ms=200", (r, _) => got = r, _ => progress++, null, 0);
        Assert.True(world.FramesUntil(() => posted is not null && got is not null));
        Assert.Equal("k=v%20w", Encoding.ASCII.GetString(Convert.FromHexString(HttpTestServer.Json(posted!.Text).GetProperty("body").GetString()!)));
        Assert.Equal("late", got!.Text);
        Assert.True(progress > 0);
    }

    [Fact]
    public void A_pending_request_times_out_after_thirty_seconds_of_real_time()
    {
        string url = server.Http + "/slow?ms=20000";
        // A time-out of 0 selects the default of thirty seconds, the figure named in the warning
        // checked below.
        http.Load(url, (r, p) => calls.Add($"{(r is null ? "none" : "request")}:{p}"), "mine", 0);
        http.Load(url, (r, p) => calls.Add($"{(r is null ? "none" : "request")}:{p}"), 0);
        world.Frame();
        world.Frame();
        Assert.Single(http.DownloadList);
        // After 29 seconds the request must still be pending. The further 1.5 brings the total to
        // about 30.5, just past the limit.
        world.Frame(29);
        Assert.Empty(calls);
        world.Frame(1.5);
        // On a time-out each caller gets null and the URL in place of its own parameter, so even
        // the one that passed "mine" sees the URL.
        Assert.Equal(["none:" + url, "none:" + url], calls);
        Assert.True(log.Has(LogType.Warning, "[Http Service]" + url + ", TIMEOUT:30"));
        Assert.Empty(http.DownloadList);
    }

    [Fact]
    public void A_time_out_gives_the_callers_up_but_lets_the_request_run_on()
    {
        SimpleWebRequest? running = null;
        // The progress callback receives the request itself, which gives the test a reference that
        // outlives the time-out.
        http.Load(server.Http + "/slow?ms=600", (r, p) => calls.Add($"{(r is null ? "none" : "request")}:{p}"), r => running = r, "mine", 1);
        world.Frame();
        world.Frame();
        // Stepping 1.5 seconds takes almost no real time, so the one-second limit passes while the
        // server's 600 ms answer is still outstanding.
        world.Frame(1.5);
        Assert.Equal(["none:" + server.Http + "/slow?ms=600"], calls);
        Assert.NotNull(running);
        Assert.True(world.FramesUntil(() => running!.IsDone));
        Assert.Null(running!.Error);
        Assert.Equal("late", running.Text);
    }

    [Fact]
    public void A_failed_request_is_logged_once_per_caller()
    {
        string url = server.Http + "/status/404";
        SimpleWebRequest? got = null;
        http.Load(url, (r, _) => got = r, null, 0);
        Assert.True(world.FramesUntil(() => got is not null));
        // A 404 still delivers the request, with the status line as its error. Null is what a
        // time-out delivers, so callers can tell the two apart.
        Assert.Equal("HTTP/1.1 404 Not Found", got!.Error);
        Assert.True(log.Has(LogType.Log, "HttpServiceObject : HTTP/1.1 404 Not Found , " + url));
    }

    [Fact]
    public void The_instance_is_kept_across_scene_loads()
    {
        EngineObject.Destroy(http.SceneObject);
        world.Frame();
        HttpService made = HttpService.Instance;
        Assert.Equal("HttpServiceObject", made.SceneObject.Name);
        // Being in the persistent scene is what lets the object survive a scene change, so the
        // test checks the scene instead of loading another.
        Assert.Equal(Engine.PersistentSceneName, made.SceneObject.Scene!.Name);
    }

    // A later engine in the same process (a restart, the next test) gets instances of its own: the
    // former engine's would never be updated, and their requests never answered.
    [Fact]
    public void A_later_engine_gets_services_of_its_own()
    {
        HttpService first = HttpService.Instance;
        KelHttpService firstKel = KelHttpService.Instance;
        using var later = new HttpWorld();
        // Instance goes by the current engine, so the later one must be made current first. The
        // finally block hands the role back before the later world is disposed at the end of the
        // method.
        later.Engine.MakeCurrent();
        try
        {
            Assert.NotSame(first, HttpService.Instance);
            Assert.NotSame(firstKel, KelHttpService.Instance);
            // Within one engine the instance is kept, so repeated use must not build a second
            // service.
            Assert.Same(HttpService.Instance, HttpService.Instance);
        }
        finally { world.Engine.MakeCurrent(); }
    }
}

/// <summary>
/// Covers the download handler that writes each received chunk straight to a file through a buffer
/// supplied by the caller.
/// </summary>
[Collection(HttpServices.Name)]
public sealed class HttpKilnWebDownTests : IDisposable
{
    static readonly HttpTestServer server = new();
    readonly HttpWorld world = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Makes ReceiveData callable from the test, so a chunk can be fed in without a network
    /// request.
    /// </summary>
    sealed class Probe(byte[] buffer, string path, Action? action) : HttpKilnWebDown(buffer, path, action)
    {
        public bool Take(byte[] data, int length) => ReceiveData(data, length);
    }

    /// <summary>
    /// Runs a request to its end and returns it whatever the outcome, so each caller has to check
    /// the result itself.
    /// </summary>
    WebRequest Download(string url, HttpKilnWebDown handler)
    {
        var request = new WebRequest(url, "GET", handler);
        request.SendWebRequest();
        Assert.True(world.FramesUntil(() => request.IsDone));
        return request;
    }

    [Fact]
    public void A_download_streams_into_the_file_and_cuts_an_older_longer_one()
    {
        string path = Path.Combine(world.Data, "video", "clip.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old file is five times as long as the new content. If it were not cut, its tail
        // would remain and the hash would differ.
        File.WriteAllBytes(path, new byte[500_000]);
        int chunks = 0;
        var handler = new HttpKilnWebDown(new byte[4096], path, () => chunks++);
        Assert.True(handler.success);
        WebRequest request = Download(server.Http + "/big?n=100000", handler);
        Assert.Equal(WebRequestResult.Success, request.Result);
        // 100,000 bytes through a 4096-byte buffer need at least 25 chunks (24.4 rounded up), and
        // the action runs for each. Smaller network reads can only raise the count.
        Assert.True(chunks >= 25);
        Assert.Equal(SHA256.HashData(HttpTestServer.Big(100000)), SHA256.HashData(File.ReadAllBytes(path)));
        Assert.Null(handler.fileStream);
        // GetField without flags finds public fields only, so renaming or hiding lengthAction
        // breaks this line at run time, not at compile time.
        Assert.Null(handler.GetType().GetField("lengthAction")!.GetValue(handler));
    }

    [Fact]
    public void A_failed_write_fails_the_request()
    {
        string path = Path.Combine(world.Data, "broken.bin");
        var handler = new HttpKilnWebDown(new byte[4096], path, () => { });
        // The file goes away under the handler, as a full disk or a lost volume would make it.
        handler.fileStream!.Dispose();
        // The stream is already closed, so the first chunk cannot be written, and that failure has
        // to reach the request's result.
        WebRequest request = Download(server.Http + "/big?n=100000", handler);
        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.False(handler.success);
        Assert.True(log.HasPrefix(LogType.Error, " down Failed to Save File to: "));
        // Given up at once, not only when the request is disposed.
        Assert.Null(handler.fileStream);
        Assert.Null(handler.lengthAction);
    }

    [Fact]
    public void An_empty_chunk_is_refused_with_its_log_line()
    {
        var probe = new Probe(new byte[16], Path.Combine(world.Data, "p.bin"), null);
        Assert.False(probe.Take([], 0));
        Assert.True(log.Has(LogType.Error, "CustomWebRequest :: ReceiveData - received a null/empty buffer"));
        // No request owns this handler, so the test disposes it before the world deletes the
        // folder that holds its file.
        probe.Dispose();
    }

    [Fact]
    public void A_path_outside_the_data_folder_is_never_opened()
    {
        // The root is the parent of the data folder, so this path is outside the permitted area
        // but still in the tree that Dispose removes.
        string outside = Path.Combine(world.Root, "outside.bin");
        var handler = new HttpKilnWebDown(new byte[4096], outside, null);
        Assert.False(handler.success);
        Assert.True(log.HasPrefix(LogType.Error, "Failed to Open File at Dir: " + outside.Replace("/", "\\")));
        // A handler that was refused its file can still be given to a request. The request must
        // then fail and leave no file behind.
        WebRequest request = Download(server.Http + "/big?n=1000", handler);
        Assert.NotEqual(WebRequestResult.Success, request.Result);
        Assert.False(File.Exists(outside));
    }
}

/// <summary>The older service called from a real script, as the scripts reach it.</summary>
[Collection(HttpServices.Name)]
public sealed class HttpServiceScriptTests : IDisposable
{
    static readonly HttpTestServer server = new();
    readonly HttpWorld world = new();
    readonly Moonbind.LuaEnv lua = new();
    readonly LogCapture log = new();

    public HttpServiceScriptTests()
    {
        // The instance of this world's engine, as the other tests make theirs.
        new SceneObject("HttpServiceObject").AddComponent<HttpService>();
        // The surface has to be exposed before any script runs, since the scripts reach
        // HttpService by its global name.
        lua.Expose(Kel.ScriptSurface.Surface);
        // Note stores each callback as text, for example "none:" plus the URL after a time-out. A
        // nil parameter is written as "nil", so it still leaves an entry to compare.
        lua.DoString("""
            calls = {}
            function Note(r, p) calls[#calls + 1] = (r == nil and "none" or "request") .. ":" .. tostring(p) end
            """, "http_test");
    }

    public void Dispose()
    {
        lua.Dispose();
        log.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Lua lists start at 1, so this reads from there and stops at the first missing entry. At most
    /// ten calls are returned.
    /// </summary>
    string[] Calls()
    {
        var table = (Moonbind.LuaTable)lua.GetGlobal("calls")!;
        return Enumerable.Range(1, 10).Select(i => table[(long)i] as string).TakeWhile(s => s is not null).ToArray()!;
    }

    // The three-argument load is the get with that time-out; the four-argument one carries a parameter.
    [Theory]
    [InlineData("HttpService.Instance:Load(URL, Note, 1)", "none:{url}", 1)]
    [InlineData("HttpService.Instance:Load(URL, Note, 'mine', 1)", "none:{url}", 1)]
    [InlineData("HttpService.Instance:Load(URL, Note, 7, 2)", "none:{url}", 2)]
    public void A_script_load_times_out_after_the_time_out_it_gave(string call, string expected, int timeout)
    {
        string url = server.Http + "/slow?ms=20000";
        lua.SetGlobal("URL", url);
        lua.DoString(call, "load");
        world.Frame();
        world.Frame();
        // Half a second beyond the given time-out is enough to pass it, while the server's answer
        // is twenty seconds away.
        world.Frame(timeout + 0.5);
        // The server's address is known only at run time and attribute arguments must be
        // constants, hence the placeholder. The URL is expected even where the script passed
        // 'mine' or 7.
        Assert.Equal([expected.Replace("{url}", url)], Calls());
        Assert.True(log.Has(LogType.Warning, "[Http Service]" + url + ", TIMEOUT:" + timeout), string.Join("\n", log.Texts));
    }

    /// <summary>
    /// The type of the third argument picks the overload: the string 'mine' is a parameter and
    /// comes back, while the number 0 is a time-out and leaves the parameter nil.
    /// </summary>
    [Theory]
    [InlineData("HttpService.Instance:Load(URL, Note, 'mine')", "request:mine")]
    [InlineData("HttpService.Instance:Load(URL, Note, 'mine', 0)", "request:mine")]
    [InlineData("HttpService.Instance:Load(URL, Note, 0)", "request:nil")]
    public void A_script_load_that_answers_in_time_gets_the_request_and_its_parameter(string call, string expected)
    {
        lua.SetGlobal("URL", server.Http + "/slow?ms=10");
        lua.DoString(call, "load");
        Assert.True(world.FramesUntil(() => Calls().Length == 1));
        Assert.Equal([expected], Calls());
    }
}
