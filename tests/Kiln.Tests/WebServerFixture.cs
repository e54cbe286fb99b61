/*
 * Starts a small web server on loopback before the tests of a class run and stops it after them.
 * InitializeAsync makes a certificate, binds one http and one https port, maps the routes and then
 * publishes the base addresses in Http and Https. The routes give fixed answers, report back what
 * was sent, or stall and redirect on purpose, and the tests compare against the same Big and Png
 * bytes that are served.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kiln.Tests;

/// <summary>A Kestrel server on loopback: plain http for the request tests, and https with a self-signed certificate.</summary>
public sealed class WebServerFixture : IAsyncLifetime
{
    WebApplication? app;

    /// <summary>
    /// Empty until the server has started; then a base address without a closing slash, to which
    /// tests append a path.
    /// </summary>
    public string Http { get; private set; } = "";
    public string Https { get; private set; } = "";

    /// <summary>100,000 bytes that differ from position to position.</summary>
    public static readonly byte[] Big = [.. Enumerable.Range(0, 100_000).Select(i => (byte)(i * 31 % 251))];

    /// <summary>A 3x2 PNG whose bottom-left pixel is red.</summary>
    public static readonly byte[] Png = MakePng();

    static byte[] MakePng()
    {
        var t = new Kiln.Texture2D(3, 2);
        // Only this pixel is set. Row 0 is the bottom one, and a component of 1 reads back as 255.
        t.SetPixel(0, 0, new Kiln.Color(1, 0, 0, 1));
        return t.EncodeToPNG();
    }

    public async Task InitializeAsync()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Clients match the host against this extension, so with the address listed here the
        // missing trust is the only fault they find.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The reloaded copy has its own key and outlives the first certificate, which is disposed
        // when this method returns while the server still needs one.
        X509Certificate2 cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 takes a free port, so parallel runs do not collide.
            k.Listen(IPAddress.Loopback, 0);
            k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(cert));
        });
        app = builder.Build();
        app.MapGet("/text", () => Results.Text("你好, world", "text/plain; charset=utf-8"));
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var body = new MemoryStream();
            await c.Request.Body.CopyToAsync(body);
            // Must be set before the body is written, because the first write sends the headers.
            c.Response.Headers["X-Content-Type"] = c.Request.ContentType ?? "";
            await c.Response.Body.WriteAsync(body.ToArray());
        });
        app.MapPost("/form", async (HttpContext c) =>
        {
            IFormCollection form = await c.Request.ReadFormAsync();
            // Fields come first and files after them, for example a=1;file:a.bin:10.
            var parts = form.Select(f => $"{f.Key}={f.Value}").ToList();
            foreach (IFormFile file in form.Files)
            {
                using var s = new MemoryStream();
                await file.CopyToAsync(s);
                parts.Add($"{file.Name}:{file.FileName}:{s.Length}");
            }
            return Results.Text(string.Join(";", parts));
        });
        app.MapGet("/headers", (HttpContext c) => Results.Text(c.Request.Headers["X-Token"].ToString()));
        app.MapGet("/slow", async (HttpContext c) =>
        {
            // Ends early when the client disconnects, so a timed-out or aborted request does not
            // occupy the server for the full 20 seconds.
            await Task.Delay(TimeSpan.FromSeconds(20), c.RequestAborted);
            return Results.Text("late");
        });
        app.MapGet("/missing", () => Results.Text("nope", statusCode: 404));
        app.MapGet("/redirect", () => Results.Redirect("/text"));
        app.MapGet("/redirect-away", () => Results.Redirect("http://192.0.2.1/x"));
        app.MapGet("/loop", () => Results.Redirect("/loop"));
        app.MapGet("/image.png", () => Results.Bytes(Png, "image/png"));
        app.MapGet("/big", () => Results.Bytes(Big, "application/octet-stream"));
        // The first bytes of the body, then silence until the client goes.
        app.MapGet("/trickle", async (HttpContext c) =>
        {
            c.Response.ContentLength = Big.Length;
            await c.Response.Body.WriteAsync(Big.AsMemory(0, 1024));
            // Without the flush the 1,024 bytes could stay in the server's buffer, and the client
            // would see no body at all.
            await c.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(20), c.RequestAborted);
        });
        await app.StartAsync();
        // The ports the system chose appear here only after the start.
        var addresses = app.Urls.ToList();
        Http = addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal));
        Https = addresses.First(a => a.StartsWith("https://", StringComparison.Ordinal));
    }

    public async Task DisposeAsync()
    {
        // Null if the setup failed before the server was built.
        if (app is not null) await app.DisposeAsync();
    }
}
