/*
 * Runs a small in-process web server for HTTP client tests, with routes that echo a request, count
 * hits, delay, redirect, return a chosen status or stream a large body. The constructor maps the
 * routes, starts listening and only then reads the two base addresses, so an instance is ready as
 * soon as it exists. Handlers run on server threads and share the hit counters and gates with the
 * test, which reads the counters through Hits and BigHits and releases a held body through Open.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Host.Tests.Net;

/// <summary>
/// Kestrel on loopback for the HTTP services: plain http, and https with a self-signed certificate
/// that standard validation must refuse.
/// </summary>
sealed class HttpTestServer : IDisposable
{
    readonly WebApplication app;
    readonly ConcurrentDictionary<string, int> hits = new();
    readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();

    public HttpTestServer()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        X509Certificate2 certificate = SelfSigned();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system choose a free port, so several servers can run at once; the
            // real numbers are known only after the start.
            k.Listen(IPAddress.Loopback, 0);
            k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate));
        });
        app = builder.Build();
        app.Map("/echo", async (HttpContext ctx) =>
        {
            using var body = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(body);
            // The body goes back as uppercase hex, so binary content survives JSON unchanged; a
            // missing content type becomes an empty string.
            return Results.Json(new
            {
                method = ctx.Request.Method,
                contentType = ctx.Request.ContentType ?? "",
                body = Convert.ToHexString(body.ToArray()),
            });
        });
        app.Map("/count/{k}", async (string k, int? ms, HttpContext ctx) =>
        {
            // The hit is counted before the delay, so a test can see that a request has arrived
            // while its answer is still pending.
            int n = hits.AddOrUpdate(k, 1, (_, v) => v + 1);
            if (ms is > 0) await Task.Delay(ms.Value, ctx.RequestAborted);
            return Results.Text("hit " + n);
        });
        app.Map("/slow", async (int ms, HttpContext ctx) =>
        {
            await Task.Delay(ms, ctx.RequestAborted);
            return Results.Text("late");
        });
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        app.MapGet("/redirect", (string to) => Results.Redirect(to));
        app.MapGet("/img.png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/big", async (int n, string? gate, HttpContext ctx) =>
        {
            Interlocked.Increment(ref bigHits);
            ctx.Response.ContentType = "application/octet-stream";
            byte[] body = Big(n);
            for (int at = 0; at < body.Length; at += 8192)
            {
                await ctx.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(8192, body.Length - at)), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                // Only the first chunk waits, after its flush, so the client already holds up to
                // 8192 bytes. With n = 20000 the writes are 8192, 8192 and 3616 bytes; with n = 0
                // the loop never runs and the gate is not consulted.
                if (at == 0 && gate is not null) await Gate(gate).Task.WaitAsync(ctx.RequestAborted);
            }
        });
        // Blocks because a constructor cannot await; the address list below holds the bound ports
        // only once the start has completed.
        app.StartAsync().GetAwaiter().GetResult();
        string[] addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToArray();
        Http = addresses.Single(a => a.StartsWith("http://", StringComparison.Ordinal));
        Https = addresses.Single(a => a.StartsWith("https://", StringComparison.Ordinal));
    }

    int bigHits;

    /// <summary>The base address of the plain endpoint, e.g. "http://127.0.0.1:41234".</summary>
    public string Http { get; }

    /// <summary>The base address of the self-signed endpoint.</summary>
    public string Https { get; }

    public int Hits(string k) => hits.GetValueOrDefault(k);

    public int BigHits => Volatile.Read(ref bigHits);

    /// <summary>Lets /big?gate=<paramref name="gate"/> send the rest of its body: until then it stops
    /// after the first chunk, so a download is surely still running while the test looks at it.</summary>
    public void Open(string gate) => Gate(gate).TrySetResult();

    /// <summary>
    /// Whichever of Open and the request comes first creates the gate, so their order doesn't
    /// matter, and an opened gate stays open for its key. Asynchronous continuations keep the
    /// handler from resuming inside the test's call to Open.
    /// </summary>
    TaskCompletionSource Gate(string key) => gates.GetOrAdd(key, _ => new(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>A 2x1 PNG.</summary>
    public static readonly byte[] Png = MakePng();

    /// <summary>The deterministic body of /big?n=.</summary>
    public static byte[] Big(int n)
    {
        var b = new byte[n];
        // The pattern runs 0, 31, 62 and so on, wrapping at index 9 (279 % 251 = 28), and repeats
        // every 251 bytes. As 8192 is no multiple of 251, a lost or swapped chunk shows up in a
        // comparison.
        for (int i = 0; i < n; i++) b[i] = (byte)(i * 31 % 251);
        return b;
    }

    public static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    static byte[] MakePng()
    {
        var t = new Kiln.Texture2D(2, 1);
        t.SetPixel32(0, 0, new Kiln.Color32(255, 0, 0, 255));
        return t.EncodeToPNG();
    }

    static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Address and name both match the loopback endpoint and the dates span today, which leaves
        // the untrusted issuer as the ground for refusal.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and reloading gives a certificate that carries its private key independently
        // of the two objects disposed here.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    public void Dispose()
    {
        // The graceful stop is waited on for five seconds at most, as a request may still be held
        // at a gate.
        app.StopAsync().Wait(TimeSpan.FromSeconds(5));
        ((IDisposable)app).Dispose();
    }
}
