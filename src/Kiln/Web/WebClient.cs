/*
 * Carries web requests from the engine's thread to worker tasks and back. Send marks a request as
 * sent, starts its time-out poll and hands it to RunAsync, which picks refusal, file or HTTP and
 * reduces whatever happens to one Outcome. Body bytes pass through a ChunkSink, which calls the
 * handler on the transfer's thread or posts to the engine's queue, as the handler asks. Completion
 * is posted to that same queue after the body, so it relies on posted actions running in order.
 * The linked token source ties together the time-out, the closing of the client and the reads.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Kiln;

/// <summary>
/// Runs the web requests of one engine: HTTP through one shared client with the standard
/// certificate validation, file:// URLs straight from the path. Plain http is sent only to the
/// loopback addresses unless <see cref="AllowPlainHttp"/> says otherwise.
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>
    /// Size of chunks queued to the engine's thread, where each one costs a new array, and of the
    /// file stream's buffer.
    /// </summary>
    const int ChunkSize = 16 * 1024;
    // Handlers that take their chunks on the transfer's thread reuse one array, so it can be larger:
    // a quarter of the reads of the queued size for a big file.
    const int DirectChunkSize = 64 * 1024;

    readonly Engine engine;
    /// <summary>
    /// Built on first use, so an engine that sends no HTTP opens no client. Requests with a
    /// CertificateHandler get a client of their own instead.
    /// </summary>
    readonly Lazy<HttpClient> shared;
    // Cancelled when the engine goes: no request outlives it, whatever its time-out.
    readonly CancellationTokenSource closing = new();

    internal WebClient(Engine engine)
    {
        this.engine = engine;
        shared = new Lazy<HttpClient>(() => NewClient(null));
    }

    /// <summary>Decides which hosts may be reached over plain http; loopback only by default.</summary>
    public Func<Uri, bool> AllowPlainHttp { get; set; } = static uri => uri.IsLoopback;

    /// <summary>
    /// Raised in Send and lowered in the posted completion, possibly on different threads, hence
    /// the Interlocked and Volatile access.
    /// </summary>
    int running;

    /// <summary>Requests sent and not yet done.</summary>
    public int Running => Volatile.Read(ref running);

    /// <summary>
    /// Returns at once. Apart from a second send, which throws here, transfer failures reach the
    /// caller through the completed request.
    /// </summary>
    internal WebRequestOperation Send(WebRequest request)
    {
        if (request.Sent) throw new InvalidOperationException("A web request can be sent only once.");
        request.Sent = true;
        var op = new WebRequestOperation(request);
        CancellationTokenSource cancel = request.Cancel = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        // The time-out runs on the engine's clock, checked each frame, so a stepped clock (the
        // headless player, the tests) times requests out by its own seconds, not the machine's.
        IClock clock = engine.Time.Clock;
        // A time-out of zero or less means no limit. With the clock at 12 and a time-out of 5, the
        // poll cancels on the first frame at 17 or later.
        double deadline = request.Timeout > 0 ? clock.Now + request.Timeout : double.PositiveInfinity;
        MainThreadQueue main = engine.MainThread;
        Interlocked.Increment(ref running);
        main.Poll(() =>
        {
            // Tested before the deadline because completion disposes the token source, and
            // cancelling a disposed source throws.
            if (request.IsDone) return true;
            if (clock.Now >= deadline)
            {
                // Moves the deadline out of reach, so later frames don't cancel again while the
                // transfer winds down.
                deadline = double.PositiveInfinity;
                cancel.Cancel();
            }
            // A fully received body reports 0.99; the rest is left for op.Done, since the handler
            // may still have work to finish.
            op.Report(request.DownloadProgress * 0.99f);
            return false;
        });
        // No token is passed to Task.Run: a task cancelled before it started would skip RunAsync,
        // and the request would never complete nor the count drop.
        _ = Task.Run(() => RunAsync(request, op, main));
        return op;
    }

    async Task RunAsync(WebRequest request, WebRequestOperation op, MainThreadQueue main)
    {
        Outcome outcome;
        DownloadHandler? handler = request.DownloadHandler;
        var chunks = new ChunkSink(request, handler, main);
        try
        {
            outcome = request.Refusal is { } refusal
                ? new Outcome(WebRequestResult.ConnectionError, refusal, 0, null)
                : request.Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)
                ? await ReadFileAsync(request, chunks).ConfigureAwait(false)
                : await SendHttpAsync(request, chunks).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nothing escapes the transfer: an exception becomes an outcome, so the completion
            // below is still posted.
            outcome = Failure(request, e);
        }
        bool success = outcome.Result == WebRequestResult.Success;
        // Handlers off the engine's thread finish before completion is posted, so a downloaded
        // file, for example, is already under its final name when the request becomes done.
        if (handler is not null && !handler.OnMainThread)
        {
            // Whatever the handler throws, the request must still become done.
            try { handler.End(success); }
            catch (Exception e)
            {
                // Disk and permission errors are ordinary failures and only reported in the
                // result; other exceptions are logged as well. Code and headers of the answer are
                // kept in both cases.
                if (e is not (IOException or UnauthorizedAccessException)) Log.Exception(e);
                handler.Error = e.Message;
                outcome = outcome with { Result = WebRequestResult.DataProcessingError, Error = e.Message };
            }
        }
        main.Post(() =>
        {
            if (handler is not null && handler.OnMainThread)
            {
                // The transfer may have run to its end before the handler refused a queued chunk.
                if (chunks.Stopped && outcome.Result == WebRequestResult.Success)
                    outcome = outcome with { Result = WebRequestResult.ConnectionError, Error = "Request aborted" };
                try { handler.End(outcome.Result == WebRequestResult.Success); }
                catch (Exception e) { Log.Exception(e); }
            }
            // The source is disposed and the count lowered before op.Done, so whoever that wakes
            // finds the request complete and no longer counted.
            request.Cancel?.Dispose();
            request.Complete(outcome.Result, outcome.Error, outcome.Code, outcome.Headers);
            Interlocked.Decrement(ref running);
            op.Done();
        });
    }

    // The original engine hands raw paths to its file reader, so the path is not percent-decoded.
    static async Task<Outcome> ReadFileAsync(WebRequest request, ChunkSink chunks)
    {
        string path = request.Url["file://".Length..];
        // A missing file reads like an unreachable host with code 0, while a file read to its end
        // reports 200 like an HTTP answer.
        if (!File.Exists(path)) return new Outcome(WebRequestResult.ConnectionError, "Cannot connect to destination host", 0, null);
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        await chunks.CopyAsync(file, file.Length, request.Cancel!.Token).ConfigureAwait(false);
        return chunks.Stopped
            ? new Outcome(WebRequestResult.ConnectionError, "Request aborted", 0, null)
            : new Outcome(WebRequestResult.Success, null, 200, null);
    }

    /// <summary>Redirects followed before a request fails.</summary>
    public const int MaximumRedirects = 10;

    async Task<Outcome> SendHttpAsync(WebRequest request, ChunkSink chunks)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new Outcome(WebRequestResult.ConnectionError, "Cannot resolve destination host", 0, null);
        // The certificate check is fixed in a client's connection handler, so it can't be added to
        // the shared client for one request. This client lives until the body has been copied,
        // then the finally block disposes it.
        HttpClient? own = request.CertificateHandler is { } extra ? NewClient(extra) : null;
        try
        {
            HttpClient client = own ?? shared.Value;
            CancellationToken token = request.Cancel!.Token;
            string method = request.Method;
            byte[]? body = request.Body;
            // Redirects are followed here rather than by the client, so that every hop passes the
            // same address rules as the first one.
            for (int hop = 0; ; hop++)
            {
                if (uri.Scheme == Uri.UriSchemeHttp && !AllowPlainHttp(uri))
                    return new Outcome(WebRequestResult.ConnectionError, "Insecure connection not allowed", 0, null);
                using HttpRequestMessage message = NewMessage(request, method, uri, body);
                using HttpResponseMessage response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                // A redirect code without a Location header isn't followed; it falls through and
                // is delivered as an ordinary answer.
                if (code is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
                {
                    // hop counts redirects already followed, so ten are followed and the eleventh
                    // fails, after eleven requests sent.
                    if (hop == MaximumRedirects) return new Outcome(WebRequestResult.ConnectionError, "Redirect limit exceeded", code, null);
                    // A relative target is resolved against the current hop, not the first URL:
                    // "c" received from "/a/b" leads to "/a/c".
                    Uri next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    // Going from https down to http is refused even where AllowPlainHttp would
                    // accept the host; going up from http to https is allowed.
                    if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps
                        || (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp))
                        return new Outcome(WebRequestResult.ConnectionError, "Insecure connection not allowed", code, null);
                    // A POST answered with 302 continues as a GET without body, while a PUT
                    // answered with 302, or any method with 307 or 308, is repeated with its body.
                    if (code == 303 || (code is 301 or 302 && method == "POST"))
                    {
                        method = "GET";
                        body = null;
                    }
                    uri = next;
                    continue;
                }
                // Only the final answer's headers are kept. Lookup ignores case, and repeated
                // values are joined, so two values "a" and "b" read "a, b".
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                if (code >= 400)
                {
                    // The error body is still kept by memory handlers, but never written over a file.
                    if (chunks.KeepsErrorBody)
                    {
                        await using Stream errorBody = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                        await chunks.CopyAsync(errorBody, response.Content.Headers.ContentLength, token).ConfigureAwait(false);
                    }
                    return new Outcome(WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {response.ReasonPhrase}", code, headers);
                }
                await using Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await chunks.CopyAsync(stream, response.Content.Headers.ContentLength, token).ConfigureAwait(false);
                return chunks.Stopped
                    ? new Outcome(WebRequestResult.ConnectionError, "Request aborted", code, headers)
                    : new Outcome(WebRequestResult.Success, null, code, headers);
            }
        }
        finally { own?.Dispose(); }
    }

    /// <summary>
    /// Builds a fresh message for each hop, because HttpClient refuses to send the same message
    /// twice.
    /// </summary>
    static HttpRequestMessage NewMessage(WebRequest request, string method, Uri uri, byte[]? body)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body is not null) message.Content = new ByteArrayContent(body);
        foreach ((string name, string value) in request.RequestHeaders)
        {
            // The message's own collection refuses headers that belong to content, such as
            // Content-Type; those go on to the content below. Without a body the Content- ones are
            // dropped, which also clears them after a redirect turned a POST into a GET.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (body is null && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase)) continue;
            message.Content ??= new ByteArrayContent([]);
            // Removing first makes the request's value replace one already there instead of adding
            // a second.
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    /// <summary>
    /// The order of tests matters, since network exceptions wrap one another: cancellation first,
    /// then local errors, then the specific causes, and last the general HTTP types.
    /// </summary>
    static Outcome Failure(WebRequest request, Exception e)
    {
        if (e is OperationCanceledException)
            return new Outcome(WebRequestResult.ConnectionError, request.Aborted ? "Request aborted" : "Request timeout", 0, null);
        // Separates a local failure, such as a full disk while the handler writes, from a broken
        // connection, which is also an IOException but carries a SocketException inside or is an
        // HttpIOException.
        if (e is IOException or UnauthorizedAccessException && e is not HttpIOException && FindInner<HttpRequestException>(e) is null && FindInner<SocketException>(e) is null)
            return new Outcome(WebRequestResult.DataProcessingError, e.Message, 0, null);
        // A refusal by the certificate callback arrives here, wrapped in an HttpRequestException,
        // so it must be tested before that type.
        if (FindInner<AuthenticationException>(e) is not null)
            return new Outcome(WebRequestResult.ConnectionError, "Unable to complete SSL connection", 0, null);
        if (FindInner<SocketException>(e) is { } s)
            return new Outcome(WebRequestResult.ConnectionError,
                s.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain
                    ? "Cannot resolve destination host" : "Cannot connect to destination host", 0, null);
        if (e is HttpRequestException or HttpIOException)
            return new Outcome(WebRequestResult.ConnectionError, "Cannot connect to destination host", 0, null);
        // Reached by unexpected types, for example what a handler's own code throws while taking
        // chunks on the transfer's thread.
        Log.Exception(e);
        return new Outcome(WebRequestResult.ConnectionError, "Unknown Error", 0, null);
    }

    static T? FindInner<T>(Exception? e) where T : Exception
    {
        for (; e is not null; e = e.InnerException)
            if (e is T t) return t;
        return null;
    }

    /// <summary>
    /// Redirects and the overall time-out are switched off here because SendHttpAsync and the poll
    /// in Send handle them. The connect limit still runs on the machine's clock.
    /// </summary>
    static HttpClient NewClient(CertificateHandler? extra)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        if (extra is not null)
        {
            // Setting this callback puts the verdict in its hands, so it must itself demand that
            // standard validation found no errors before asking the extra check.
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                    errors == SslPolicyErrors.None && certificate is not null && extra.Check(certificate.GetRawCertData()),
            };
        }
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public void Dispose()
    {
        // Cancels the linked tokens first, so running transfers end through their normal failure
        // path before the shared client goes.
        closing.Cancel();
        if (shared.IsValueCreated) shared.Value.Dispose();
    }

    /// <summary>
    /// Error is null just on success; Code is 0 when the outcome comes without an HTTP status.
    /// </summary>
    readonly record struct Outcome(WebRequestResult Result, string? Error, long Code, Dictionary<string, string>? Headers);

    /// <summary>Copies a body into the request's handler: directly on this thread, or queued to the engine's thread.</summary>
    sealed class ChunkSink(WebRequest request, DownloadHandler? handler, MainThreadQueue main)
    {
        /// <summary>
        /// Set on the engine's thread for queued handlers but read by the transfer's loop, so it
        /// must be volatile.
        /// </summary>
        volatile bool stopped;

        public bool Stopped => stopped;

        /// <summary>
        /// For other handlers an error body is left unread and Begin isn't called, so their End
        /// must cope with that.
        /// </summary>
        public bool KeepsErrorBody => handler is DownloadHandlerBuffer or DownloadHandlerTexture or DownloadHandlerScript;

        public async Task CopyAsync(Stream body, long? length, CancellationToken token)
        {
            request.ReportLength(length);
            if (handler is not null) Deliver(h => h.Begin(length));
            if (handler is { ReadsBody: true })
            {
                await ReadByHandlerAsync(body, token).ConfigureAwait(false);
                return;
            }
            bool queued = handler is { OnMainThread: true };
            // A script handler's size is its own buffer's length, so a chunk fits when Receive
            // copies it there: a 1000-byte buffer gets at most 1000 bytes at a time.
            int size = handler is DownloadHandlerScript s ? s.ChunkSize : queued ? ChunkSize : DirectChunkSize;
            byte[] reused = new byte[size];
            while (!stopped)
            {
                // Chunks queued to the engine's thread need their own array; the others are copied at once.
                byte[] chunk = queued ? new byte[size] : reused;
                int n = await body.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0) break;
                request.ReportReceived(n);
                // Without a handler the body is still read to its end, so progress and failures
                // are reported.
                if (handler is null) continue;
                if (handler.OnMainThread)
                {
                    main.Post(() =>
                    {
                        // Chunks already queued when the handler refused one are dropped here. An
                        // exception from Receive counts as a refusal.
                        if (stopped) return;
                        bool more;
                        try { more = handler.Receive(chunk, n); }
                        catch (Exception e) { Log.Exception(e); more = false; }
                        if (!more) Stop();
                    });
                }
                else if (!handler.Receive(chunk, n)) Stop();
            }
        }

        // The handler reads on a thread of its own, since its reads block for the whole transfer.
        async Task ReadByHandlerAsync(Stream body, CancellationToken token)
        {
            var reads = new WebBodyStream(body, request, token);
            // Takes no token, so the handler isn't skipped on cancellation; it learns of it when
            // its next read throws.
            bool more = await Task.Factory.StartNew(() => handler!.Read(reads), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
            // Comes before the verdict is looked at, so a handler that swallowed a read error
            // can't turn a broken transfer into a success or a plain stop.
            reads.ThrowIfFailed();
            if (!more) Stop();
        }

        void Stop()
        {
            // Set before Abort, so code woken by the abort already sees the stop.
            stopped = true;
            request.Abort();
        }

        /// <summary>
        /// An exception on the engine's thread is only logged, as the transfer runs elsewhere; on
        /// the transfer's thread it fails the request.
        /// </summary>
        void Deliver(Action<DownloadHandler> call)
        {
            if (handler!.OnMainThread) main.Post(() => { try { call(handler); } catch (Exception e) { Log.Exception(e); } });
            else call(handler);
        }
    }
}
