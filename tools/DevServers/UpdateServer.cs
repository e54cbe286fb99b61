using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServers;

/// <summary>
/// A development update server on loopback: Kestrel serving a Packer server tree as plain files,
/// URL path = path in the tree, GET and HEAD only, whole files only. Names that try to leave the
/// tree (dot segments, encoded separators or dots, links pointing outside) are refused; folders are
/// never listed. With game servers to list, "/login" is the development login service: it takes the
/// account's "uid" (and a "token" it never logs) and answers the server list as JSON.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable, IDisposable
{
    // The downloader asks for these under "<base>/cdn/cdn1/update/<channel>/": the normal and the debug name.
    static readonly string[] VersionFileNames = ["Version.json", "TestOnlineVersion_json.json"];
    static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    readonly UpdateServerOptions options;
    readonly string root;
    WebApplication? app;
    int stopped;

    /// <summary>Makes a server for <see cref="UpdateServerOptions.TreePath"/>; <see cref="StartAsync"/> opens it.</summary>
    public UpdateServer(UpdateServerOptions options)
    {
        this.options = options;
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.TreePath));
    }

    /// <summary>The port it listens on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT", the base the host settings take for the update and package servers.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Binds 127.0.0.1 and starts serving. Throws when the tree folder is missing or the port is taken.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"Update tree '{root}' does not exist.");
        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = StopWait);
        // The owner decides when the server stops; Ctrl+C belongs to the program, not to Kestrel.
        builder.Services.AddSingleton<IHostLifetime, OwnedLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, options.Port);
        });
        WebApplication web = builder.Build();
        web.Run(Serve);
        await web.StartAsync(cancellationToken).ConfigureAwait(false);
        app = web;
        string address = web.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        Port = new Uri(address).Port;
        Log.Info("[UpdateServer] serving " + root + " on " + BaseUrl);
    }

    /// <summary>Stops listening and waits (briefly) for requests in flight; the port is free afterwards.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0 || app is null) return;
        using (var wait = new CancellationTokenSource(StopWait))
            await app.StopAsync(wait.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Same as <see cref="DisposeAsync"/>, for callers that cannot await.</summary>
    public void Dispose() => Task.Run(async () => await DisposeAsync().ConfigureAwait(false)).GetAwaiter().GetResult();

    async Task Serve(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        response.Headers.CacheControl = "no-cache";
        bool head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }

        if (options.GameServers is { } servers && request.Path.Value == "/login")
        {
            await ServeLogin(request, response, servers()).ConfigureAwait(false);
            return;
        }

        options.Faults?.Record(request.Path.Value ?? "");
        // Kestrel has already decoded and collapsed dot segments in Path, so the raw target is
        // what shows whether the client tried to climb out.
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
        string? file = Resolve(raw, request.Path.Value ?? "");
        if (file is null)
        {
            Log.Warning("[UpdateServer] refused " + request.Method + " " + raw);
            response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (!File.Exists(file) || LeavesTree(file))
        {
            Log.Info("[UpdateServer] " + request.Method + " " + request.Path + " 404");
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        byte[]? faulty = null;
        if (options.Faults?.Take(request.Path.Value ?? "") is ({ } fault, CancellationToken released))
        {
            switch (fault)
            {
                case UpdateFault.Fail:
                    response.StatusCode = StatusCodes.Status500InternalServerError;
                    return;
                case UpdateFault.Stall:
                    using (var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, released))
                    {
                        try { await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false); }
                        catch (OperationCanceledException) { }
                    }
                    if (context.RequestAborted.IsCancellationRequested) return;
                    break;
                case UpdateFault.StallHalfway:
                    await ServeHalfThenHold(response, file, context.RequestAborted, released).ConfigureAwait(false);
                    return;
                case UpdateFault.Corrupt:
                    faulty = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
                    if (faulty.Length > 0) faulty[faulty.Length / 2] ^= 0x5A;
                    break;
            }
        }

        // Whole files only: the downloader never asks for ranges, and a 200 is a valid answer to one.
        response.Headers.AcceptRanges = "none";
        response.ContentType = ContentTypeOf(file);
        byte[]? rebased = faulty ?? (options.RebaseVersionFiles && IsVersionFile(file) ? Rebase(await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false)) : null);
        response.ContentLength = rebased?.Length ?? new FileInfo(file).Length;
        Log.Info("[UpdateServer] " + request.Method + " " + request.Path + " 200 " + response.ContentLength);
        if (head) return;
        if (rebased is not null) await response.Body.WriteAsync(rebased, context.RequestAborted).ConfigureAwait(false);
        else await response.SendFileAsync(file, context.RequestAborted).ConfigureAwait(false);
    }

    // The token is the account's secret: it is taken, never logged or echoed.
    static async Task ServeLogin(HttpRequest request, HttpResponse response, IReadOnlyList<GameServerEntry> servers)
    {
        string uid = request.Query["uid"].ToString();
        var answer = new JsonObject { ["result"] = uid.Length is > 0 and <= 64 ? 0 : 1 };
        if (uid.Length is > 0 and <= 64)
        {
            answer["uid"] = uid;
            answer["servers"] = new JsonArray(servers.Select(s => (JsonNode)new JsonObject
            {
                ["id"] = s.Id, ["name"] = s.Name, ["host"] = s.Host, ["port"] = s.Port,
            }).ToArray());
        }
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(answer);
        response.ContentType = "application/json";
        response.ContentLength = body.Length;
        Log.Info("[UpdateServer] " + request.Method + " /login " + (uid.Length > 0 ? "200" : "refused"));
        if (!HttpMethods.IsHead(request.Method)) await response.Body.WriteAsync(body).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends the full length in the headers and half the body, then holds the connection until the
    /// client goes or the faults are cleared, and ends it short: a transfer cut off in the middle.
    /// </summary>
    static async Task ServeHalfThenHold(HttpResponse response, string file, CancellationToken aborted, CancellationToken released)
    {
        byte[] bytes = await File.ReadAllBytesAsync(file, aborted).ConfigureAwait(false);
        response.Headers.AcceptRanges = "none";
        response.ContentType = ContentTypeOf(file);
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), aborted).ConfigureAwait(false);
        await response.Body.FlushAsync(aborted).ConfigureAwait(false);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(aborted, released);
        try { await Task.Delay(Timeout.Infinite, either.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        response.HttpContext.Abort();
    }

    /// <summary>The file a request names, or null when the name is not a plain relative path inside the tree.</summary>
    string? Resolve(string rawTarget, string decodedPath)
    {
        int query = rawTarget.IndexOf('?');
        string rawPath = query < 0 ? rawTarget : rawTarget[..query];
        if (!rawPath.StartsWith('/')) return null;
        // Encoded dots, separators and NULs have no business in a served name; refusing them
        // outright beats guessing how each layer below would decode them.
        if (rawPath.Contains("%2e", StringComparison.OrdinalIgnoreCase) || rawPath.Contains("%2f", StringComparison.OrdinalIgnoreCase)
            || rawPath.Contains("%5c", StringComparison.OrdinalIgnoreCase) || rawPath.Contains("%00", StringComparison.Ordinal))
            return null;
        foreach (string path in (string[])[rawPath, decodedPath])
        {
            if (!Kel.ConfinedPath.IsPlainRelativeName(path[1..])) return null;
        }
        string full = Path.GetFullPath(Path.Combine(root, decodedPath[1..].Replace('/', Path.DirectorySeparatorChar)));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    // A link inside the tree may point anywhere; serve it only when where it ends up is still inside.
    bool LeavesTree(string file)
    {
        for (string? at = file; at is not null && at.Length > root.Length; at = Path.GetDirectoryName(at))
        {
            FileSystemInfo info = at == file ? new FileInfo(at) : new DirectoryInfo(at);
            if (info.LinkTarget is null) continue;
            FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !Path.GetFullPath(target.FullName).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    bool IsVersionFile(string file)
    {
        string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
        return relative.StartsWith("cdn/cdn1/update/", StringComparison.Ordinal) && VersionFileNames.Contains(Path.GetFileName(file));
    }

    /// <summary>The version file with a loopback http resource address moved to this server; null keeps the file as it is.</summary>
    byte[]? Rebase(byte[] bytes)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(bytes); }
        catch (JsonException) { return null; }
        if (node is not JsonObject version || version["ResourceUpdateUrl"] is not JsonValue value
            || !value.TryGetValue(out string? url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            || uri.Scheme != Uri.UriSchemeHttp || !IsLoopback(uri))
            return null;
        version["ResourceUpdateUrl"] = BaseUrl + uri.PathAndQuery.TrimEnd('/');
        return JsonSerializer.SerializeToUtf8Bytes(version, new JsonSerializerOptions { WriteIndented = true });
    }

    static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? address) && IPAddress.IsLoopback(address));

    static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    sealed class OwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
