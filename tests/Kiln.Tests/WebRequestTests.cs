/*
 * Checks web requests against a loopback server and file URLs while stepping the engine's frames
 * by hand, since a request reaches its end as frames run. The usual path is Run, which sends the
 * request, lets Pump step frames until the operation is done and hands the request back for the
 * assertions. The nested handlers record what a transfer gives them and can refuse data part way,
 * so the tests can compare bytes, threads and the closing call. Their recorded fields are read
 * only after the request has ended.
 */
using System.Collections;
using System.Text;
using Kiln;

namespace Kiln.Tests;

public class WebRequestTests(WebServerFixture server) : IClassFixture<WebServerFixture>, IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so the engine and its folders
    /// start fresh while the server fixture is shared.
    /// </summary>
    readonly ContentEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>Steps frames until the request is done (bounded by wall time).</summary>
    WebRequest Run(WebRequest request)
    {
        WebRequestOperation op = request.SendWebRequest();
        Pump(() => op.IsDone);
        // Pump also has a cap of 20 real seconds, so the end is checked here and a stuck request
        // is reported with its address.
        Assert.True(op.IsDone, $"{request.Url} did not finish");
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// The condition is tested before the first frame, so nothing is stepped when it already holds.
    /// Pump itself asserts nothing; callers check the outcome.
    /// </summary>
    void Pump(Func<bool> done)
    {
        if (!done()) Wait.Frames(() => t.Frame(), done, capMs: 20_000);
    }

    [Fact]
    public void A_get_keeps_the_answer_with_its_status_and_headers()
    {
        WebRequest r = Run(WebRequest.Get(server.Http + "/text"));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("你好, world", r.DownloadHandler!.Text);
        // A charset follows the media type in the answer, hence the prefix check. The lower-case
        // name shows that the lookup ignores case.
        Assert.StartsWith("text/plain", r.GetResponseHeader("content-type"));
        Assert.Equal(1f, r.DownloadProgress);
    }

    [Theory]
    [InlineData("application/json", "{\"a\":1}")]
    [InlineData("text/plain; charset=utf-8", "a=b&c=%20 raw")]
    public void A_raw_post_sends_the_body_as_it_is_with_its_content_type(string type, string body)
    {
        // The echo route returns the body bytes and copies the request's content type into
        // X-Content-Type. The characters &, = and % in the second case would come back changed if
        // the body were encoded as a form.
        WebRequest r = Run(WebRequest.Post(server.Http + "/echo", body, type));
        Assert.Equal(body, r.DownloadHandler!.Text);
        Assert.Equal(type, r.GetResponseHeader("X-Content-Type"));
    }

    [Fact]
    public void Form_posts_arrive_as_fields_and_files()
    {
        var form = new WebForm();
        form.AddField("name", "张三 & co");
        form.AddField("level", 3);
        // The server joins the decoded fields with semicolons. The space and the & inside the name
        // must be escaped on the way, or the value would be split into two fields.
        Assert.Equal("name=张三 & co;level=3", Run(WebRequest.Post(server.Http + "/form", form)).DownloadHandler!.Text);

        // The same form is sent again with a file added; the server reports it as field name, file
        // name and length, so ten bytes give file:a.bin:10.
        form.AddBinaryData("file", new byte[10], "a.bin");
        Assert.Equal("name=张三 & co;level=3;file:a.bin:10", Run(WebRequest.Post(server.Http + "/form", form)).DownloadHandler!.Text);
    }

    [Fact]
    public void Request_headers_reach_the_server_and_line_breaks_are_refused()
    {
        WebRequest r = WebRequest.Get(server.Http + "/headers");
        r.SetRequestHeader("X-Token", "abc");
        Assert.Equal("abc", Run(r).DownloadHandler!.Text);
        // A line break in a value would start a header line of its own, so the setter throws
        // before anything is sent.
        Assert.Throws<ArgumentException>(() => WebRequest.Get(server.Http).SetRequestHeader("X-Token", "a\r\nX-Evil: 1"));
    }

    [Fact]
    public void A_request_past_its_time_out_ends_with_an_error()
    {
        WebRequest r = WebRequest.Get(server.Http + "/slow");
        // One second is far below the 20 seconds the route waits, so only the time-out can end
        // this request within the cap.
        r.Timeout = 1;
        Run(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void The_time_out_counts_the_engines_seconds_not_the_machines()
    {
        WebRequest r = WebRequest.Get(server.Http + "/slow");
        r.Timeout = 5;
        r.SendWebRequest();
        // Four stepped seconds in a few real milliseconds: not yet timed out.
        for (int i = 0; i < 4; i++) t.Frame(1.0);
        // Four engine seconds are below the limit of 5.
        Assert.False(r.IsDone);
        // 4 + 1.5 = 5.5 engine seconds pass the limit, though hardly any real time has gone by.
        // The end may show a few frames later, so Pump follows.
        t.Frame(1.5);
        Pump(() => r.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void An_aborted_request_ends_with_an_error()
    {
        WebRequest r = WebRequest.Get(server.Http + "/slow");
        WebRequestOperation op = r.SendWebRequest();
        // The abort comes one frame after sending, while the route still holds its answer back.
        t.Frame();
        r.Abort();
        Pump(() => op.IsDone);
        Assert.Equal("Request aborted", r.Error);
    }

    [Fact]
    public void An_http_error_is_a_protocol_error_with_the_status_line_and_body()
    {
        WebRequest r = Run(WebRequest.Get(server.Http + "/missing"));
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        // The error text is the status line, while the body of the failed answer stays readable
        // through the handler.
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        Assert.Equal("nope", r.DownloadHandler!.Text);
    }

    [Fact]
    public void A_self_signed_https_server_is_refused()
    {
        // The fixture's certificate names the loopback address but is signed by itself, so the
        // refusal comes from the missing trust and not from a wrong host name.
        WebRequest r = Run(WebRequest.Get(server.Https + "/text"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Unable to complete SSL connection", r.Error);
        // Null and empty text both pass, because the pattern turns either into null; only a body
        // that came through would fail.
        Assert.Null(r.DownloadHandler!.Text is { Length: > 0 } ? r.DownloadHandler.Text : null);

        // An extra certificate check cannot let it through either.
        WebRequest trusting = WebRequest.Get(server.Https + "/text");
        trusting.CertificateHandler = new AcceptAll();
        Assert.Equal("Unable to complete SSL connection", Run(trusting).Error);
    }

    /// <summary>
    /// Accepts whatever certificate it is shown, so a request that still fails was refused
    /// regardless of this handler's answer.
    /// </summary>
    sealed class AcceptAll : CertificateHandler
    {
        protected override bool ValidateCertificate(byte[] certificateData) => true;
    }

    /// <summary>
    /// The first host lies in a range reserved for documentation. The expected text is that of a
    /// refusal by rule, not of a failed connection, which tells the two apart. The ftp case fails
    /// on its scheme although its host is loopback.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.1/x", "Insecure connection not allowed")]
    [InlineData("ftp://127.0.0.1/x", "Cannot resolve destination host")]
    public void Plain_http_away_from_loopback_and_other_schemes_are_not_sent(string url, string error) =>
        Assert.Equal(error, Run(WebRequest.Get(url)).Error);

    /// <summary>
    /// The three routes lead to the text route, to plain http on a host that is not loopback, and
    /// back to themselves. A null error means success; a null text means the body is not compared.
    /// </summary>
    [Theory]
    [InlineData("/redirect", null, "你好, world")]
    [InlineData("/redirect-away", "Insecure connection not allowed", null)]
    [InlineData("/loop", "Redirect limit exceeded", null)]
    public void Redirects_are_followed_under_the_same_address_rules(string path, string? error, string? text)
    {
        WebRequest r = Run(WebRequest.Get(server.Http + path));
        Assert.Equal(error, r.Error);
        if (text is not null) Assert.Equal(text, r.DownloadHandler!.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // Port 0 lets the system choose a free port. Stopping the listener again leaves a number
        // where a connection should be refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        WebRequest r = Run(WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal((WebRequestResult.ConnectionError, "Cannot connect to destination host"), (r.Result, r.Error));
    }

    [Fact]
    public void A_file_download_replaces_the_target_only_when_it_succeeded()
    {
        // The test does not create the down folder, so the download has to.
        string target = Path.Combine(t.DataRoot, "down", "big.bin");
        WebRequest ok = Run(WebRequest.GetFile(server.Http + "/big", target));
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal(WebServerFixture.Big, File.ReadAllBytes(target));
        Assert.Equal(WebServerFixture.Big.Length, ok.DownloadedBytes);

        // The second download goes to the same target and ends in a 404. The earlier 100,000 bytes
        // must survive, and the temporary file beside them must be gone.
        WebRequest failed = Run(WebRequest.GetFile(server.Http + "/missing", target));
        Assert.Equal(WebRequestResult.ProtocolError, failed.Result);
        Assert.Equal(WebServerFixture.Big, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".tmp"));
    }

    [Fact]
    public void File_urls_read_the_raw_path_without_percent_decoding()
    {
        string dir = Path.Combine(t.Root, "with space");
        Directory.CreateDirectory(dir);
        // The file name really contains the characters %20. Decoding the address would look for "a
        // b.txt", which does not exist.
        string path = Path.Combine(dir, "a%20b.txt");
        File.WriteAllText(path, "literal");
        WebRequest r = Run(WebRequest.Get("file://" + path));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("literal", r.DownloadHandler!.Text);

        // Asking for the name with a space must fail, which shows that the first request did not
        // find its file through some decoded form.
        WebRequest missing = Run(WebRequest.Get("file://" + Path.Combine(dir, "a b.txt")));
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
    }

    /// <summary>
    /// Records what a script handler is given and refuses further data once stopAfter chunks have
    /// arrived; the default limit is never reached by these bodies.
    /// </summary>
    sealed class Collector(byte[] buffer, int stopAfter = int.MaxValue) : DownloadHandlerScript(buffer)
    {
        public readonly MemoryStream Body = new();
        public readonly HashSet<int> Threads = [];
        public int Chunks, MaxChunk;
        /// <summary>
        /// Stays at -1 unless a content length is reported.
        /// </summary>
        public long Length = -1;
        public bool Completed;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            // Only the first dataLength bytes belong to this chunk; the array may be longer.
            Body.Write(data, 0, dataLength);
            MaxChunk = Math.Max(MaxChunk, dataLength);
            // The chunk is stored before it is counted, so with stopAfter 1 the first chunk is
            // kept and then answered with false (1 < 1).
            return ++Chunks < stopAfter;
        }

        protected override void ReceiveContentLength(long contentLength) => Length = contentLength;

        protected override void CompleteContent() => Completed = true;
    }

    [Fact]
    public void A_streaming_handler_gets_every_chunk_on_the_engine_thread_through_its_buffer()
    {
        // 100,000 bytes through a buffer of 4,096 need at least 25 calls, so the body cannot
        // arrive in one piece.
        var collector = new Collector(new byte[4096]);
        WebRequest r = Run(new WebRequest(server.Http + "/big", "GET", collector));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(WebServerFixture.Big, collector.Body.ToArray());
        // The test's own thread steps the frames, so it is the engine thread and must be the
        // single one recorded.
        Assert.Equal([Environment.CurrentManagedThreadId], collector.Threads);
        Assert.InRange(collector.MaxChunk, 1, 4096);
        Assert.Equal(WebServerFixture.Big.Length, collector.Length);
        Assert.True(collector.Completed);
    }

    [Fact]
    public void A_streaming_handler_that_refuses_a_chunk_stops_the_transfer()
    {
        var collector = new Collector(new byte[1024], stopAfter: 1);
        WebRequest r = Run(new WebRequest(server.Http + "/big", "GET", collector));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        // A count of 1 shows that no chunk was delivered after the refusal.
        Assert.Equal(1, collector.Chunks);
        Assert.False(collector.Completed);
    }

    // Reads the body either chunk by chunk (the default) or from the stream itself, and may swallow
    // the transfer's errors as a handler that checks data would.
    sealed class Sink(bool readsItself, bool swallowErrors = false, int stopAfter = int.MaxValue) : DownloadHandlerSink
    {
        public readonly MemoryStream Body = new();
        public readonly HashSet<int> Threads = [];
        public long? Length;
        /// <summary>
        /// Null until OnEnd is called. The assertions on it fail for null as well, so Assert.False
        /// demands that OnEnd came and reported failure.
        /// </summary>
        public bool? Ended;
        public bool DoneBeforeEnd;
        /// <summary>
        /// Set after construction, because the request takes the sink in its own constructor. Where
        /// it is left null, DoneBeforeEnd stays false.
        /// </summary>
        public WebRequest? Request;
        int reads;

        protected override void OnBegin(long? contentLength) => Length = contentLength;

        protected override bool OnBody(Stream body)
        {
            if (!readsItself) return base.OnBody(body);
            byte[] buffer = new byte[3000];
            try
            {
                int n;
                // Read may return fewer bytes than asked for, so only n bytes are taken; 0 marks
                // the end of the stream.
                while ((n = body.Read(buffer, 0, buffer.Length)) > 0)
                {
                    Take(buffer.AsSpan(0, n));
                    // Counted after the data is stored, so stopAfter 1 keeps one read and then
                    // returns false to stop the transfer.
                    if (++reads >= stopAfter) return false;
                }
            }
            catch (IOException) when (swallowErrors) { }
            // Also reached after a swallowed error, so the sink then claims success and the
            // request has to notice the broken transfer by itself.
            return true;
        }

        protected override bool OnReceive(ReadOnlySpan<byte> chunk)
        {
            Take(chunk);
            return ++reads < stopAfter;
        }

        void Take(ReadOnlySpan<byte> chunk)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Body.Write(chunk);
        }

        protected override void OnEnd(bool success)
        {
            // Samples the request's state at the moment of the closing call, since afterwards the
            // order of the two could no longer be seen.
            DoneBeforeEnd = Request?.IsDone ?? false;
            Ended = success;
        }
    }

    /// <summary>
    /// Links the sink to its request before sending, so that OnEnd can look at IsDone.
    /// </summary>
    WebRequest RunSink(string url, Sink sink)
    {
        var r = new WebRequest(url, "GET", sink);
        sink.Request = r;
        return Run(r);
    }

    // Answers one request with the headers and half the promised body, then closes its side cleanly,
    // so the client has every byte sent and then an early end.
    static (string Url, Task Served) ServeHalfABody()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // The port is known only once the listener has started. From then on a client can connect,
        // even before the task below reaches its accept.
        string url = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/half";
        Task served = Task.Run(async () =>
        {
            try
            {
                using System.Net.Sockets.Socket client = await listener.AcceptSocketAsync();
                byte[] request = new byte[4096];
                int got = 0;
                // Reads until the blank line that ends the headers. The whole text so far is
                // searched each time, because the blank line may be split between two receives.
                while (!Encoding.ASCII.GetString(request, 0, got).Contains("\r\n\r\n", StringComparison.Ordinal))
                    got += await client.ReceiveAsync(request.AsMemory(got));
                // The header promises 100,000 bytes, of which 50,000 follow.
                await client.SendAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {WebServerFixture.Big.Length}\r\n\r\n"));
                await client.SendAsync(WebServerFixture.Big.AsMemory(0, WebServerFixture.Big.Length / 2));
                client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
            }
            finally { listener.Stop(); }
        });
        return (url, served);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sink_takes_the_whole_body_away_from_the_engine_thread_and_ends_before_the_request_is_done(bool readsItself)
    {
        var sink = new Sink(readsItself);
        WebRequest r = RunSink(server.Http + "/big", sink);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(WebServerFixture.Big, sink.Body.ToArray());
        // The body must arrive on threads other than the one that steps the frames, unlike with
        // the script handler.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, sink.Threads);
        Assert.Equal(WebServerFixture.Big.Length, sink.Length);
        Assert.Equal(WebServerFixture.Big.Length, r.DownloadedBytes);
        Assert.True(sink.Ended);
        Assert.False(sink.DoneBeforeEnd);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_cut_body_fails_the_request_even_when_the_sink_swallows_the_error(bool readsItself, bool swallowErrors)
    {
        var sink = new Sink(readsItself, swallowErrors);
        (string url, Task served) = ServeHalfABody();
        WebRequest r = RunSink(url, sink);
        // The server's task may finish a little after the client's request. Its success proves
        // that the cut was the planned one and not a server failure.
        Pump(() => served.IsCompleted);
        Assert.True(served.IsCompletedSuccessfully);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        // The bytes that did arrive must reach the sink before the failure is reported.
        Assert.Equal(WebServerFixture.Big[..(WebServerFixture.Big.Length / 2)], sink.Body.ToArray());
        Assert.False(sink.Ended);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sink_that_stops_reading_aborts_the_transfer(bool readsItself)
    {
        var sink = new Sink(readsItself, stopAfter: 1);
        WebRequest r = RunSink(server.Http + "/big", sink);
        Assert.Equal("Request aborted", r.Error);
        // The first piece is stored before the refusal, so at least 1 byte is there, and at most
        // 99,999 if the transfer really stopped.
        Assert.InRange(sink.Body.Length, 1, WebServerFixture.Big.Length - 1);
        Assert.False(sink.Ended);
    }

    [Fact]
    public void Aborting_ends_a_sink_read_that_waits_on_a_silent_server()
    {
        // The route sends 1,024 bytes and then falls silent, so the sink's next read blocks. An
        // IOException from the abort is swallowed, and the request must still end as aborted.
        var sink = new Sink(readsItself: true, swallowErrors: true);
        var r = new WebRequest(server.Http + "/trickle", "GET", sink);
        WebRequestOperation op = r.SendWebRequest();
        // Waits for body bytes, so that the abort hits a transfer inside its body and not one
        // still waiting for headers.
        Pump(() => r.DownloadedBytes > 0);
        r.Abort();
        Pump(() => op.IsDone);
        Assert.Equal("Request aborted", r.Error);
        Assert.False(sink.Ended);
    }

    [Fact]
    public void A_texture_download_decodes_the_image_and_gives_null_for_other_bytes()
    {
        WebRequest image = Run(WebRequest.GetTexture(server.Http + "/image.png"));
        Texture2D texture = ((DownloadHandlerTexture)image.DownloadHandler!).Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));

        // These bytes arrive in full but are no image, so the texture is null; the same holds for
        // the text body of the 404 below.
        WebRequest other = Run(WebRequest.GetTexture(server.Http + "/big"));
        Assert.Null(((DownloadHandlerTexture)other.DownloadHandler!).Texture);
        WebRequest missing = Run(WebRequest.GetTexture(server.Http + "/missing"));
        Assert.Null(((DownloadHandlerTexture)missing.DownloadHandler!).Texture);
    }

    [Fact]
    public void A_registered_image_decoder_replaces_the_built_in_one()
    {
        // The replacement makes a texture as wide as the file is long, a width the built-in
        // decoder would not give for this image of 3 by 2.
        t.Engine.AssetDecoders.Register(".png", new LengthDecoder());
        WebRequest r = Run(WebRequest.GetTexture(server.Http + "/image.png"));
        Assert.Equal(WebServerFixture.Png.Length, ((DownloadHandlerTexture)r.DownloadHandler!).Texture!.Width);
    }

    sealed class LengthDecoder : IAssetDecoder
    {
        public EngineObject Decode(AssetSource source) => new Texture2D(source.Bytes.Length, 1);
    }

    [Fact]
    public void The_simple_request_loads_a_file_url_image_into_a_texture()
    {
        string path = Path.Combine(t.Root, "frames.png");
        File.WriteAllBytes(path, WebServerFixture.Png);
        var load = new SimpleWebRequest("file://" + path);
        // There is no send call: constructing the simple request starts it, and frames bring it to
        // its end.
        Pump(() => load.IsDone);
        var texture = new Texture2D(2, 2) { WrapMode = TextureWrapMode.Clamp };
        Assert.True(load.LoadImageIntoTexture(texture));
        // The texture began as 2 by 2, so loading must also resize it to the image.
        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }

    /// <summary>
    /// Waits inside a routine first for a send operation and then for a simple request itself,
    /// noting the outcome before either is disposed at the end of the iterator.
    /// </summary>
    sealed class Fetcher : Behaviour
    {
        public readonly List<string> Steps = [];
        public IEnumerator Fetch(string url)
        {
            using var r = WebRequest.Get(url);
            yield return r.SendWebRequest();
            Steps.Add($"{r.Result} {r.DownloadHandler!.Text}");
            using var simple = new SimpleWebRequest(url);
            yield return simple;
            Steps.Add($"{simple.Error ?? "ok"} {simple.Text}");
        }
    }

    [Fact]
    public void Routines_wait_for_requests_and_simple_requests()
    {
        var f = new SceneObject("f").AddComponent<Fetcher>();
        f.StartRoutine(f.Fetch(server.Http + "/text"));
        // The second step is added only after both waits are over, so a count of 2 means that the
        // routine resumed twice.
        Pump(() => f.Steps.Count == 2);
        Assert.Equal(["Success 你好, world", "ok 你好, world"], f.Steps);
    }

    [Fact]
    public void A_simple_form_post_and_a_simple_error()
    {
        var form = new WebForm();
        form.AddField("a", "1");
        var post = new SimpleWebRequest(server.Http + "/form", form);
        var missing = new SimpleWebRequest(server.Http + "/missing");
        var raw = new SimpleWebRequest(server.Http + "/echo", Encoding.UTF8.GetBytes("{}"), new Dictionary<string, string> { ["Content-Type"] = "application/json" });
        // The three requests were started above and run side by side, so one wait covers them.
        Pump(() => post.IsDone && missing.IsDone && raw.IsDone);
        Assert.Equal("a=1", post.Text);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        // The type given in the header dictionary must be the one the server saw; the echo route
        // returns it under this name.
        Assert.Equal("application/json", raw.ResponseHeaders["X-Content-Type"]);
    }
}
