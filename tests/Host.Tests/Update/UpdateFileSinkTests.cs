/*
 * Downloads one file from a local update server through UpdateFileSink and checks whether the sink
 * accepts it. Each case pairs the served bytes with an UpdateFileCheck that agrees with them or
 * differs in a chosen way. Download places the file in the server's tree, sends the request and
 * steps the engine until it is done. An accepted file stands at the ready path with the unpacked
 * content; a refused one leaves a failure text and no ready file, and the partial file is gone
 * either way.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using DevServers;
using Kel;
using Kiln;

namespace Host.Tests.Update;

/// <summary>One download through the sink from the real update server, checked against what its list says.</summary>
public sealed class UpdateFileSinkTests : IDisposable
{
    readonly TempFolder folder = new("kel-sink-");
    readonly Engine engine;
    readonly UpdateServer server;

    /// <summary>
    /// The tree folder is made before the server is pointed at it, and the start is waited for
    /// because a constructor cannot await and the tests need BaseUrl at once.
    /// </summary>
    public UpdateFileSinkTests()
    {
        Directory.CreateDirectory(folder["tree"]);
        engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = folder["data"] });
        server = new UpdateServer(new UpdateServerOptions { TreePath = folder["tree"] });
        server.StartAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The folder goes last, since the server's tree and the engine's data path lie inside it.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        engine.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The shift binds tighter than the XOR, so a pattern repeating every 253 bytes is altered
    /// every 2048. It starts 0, 7, 14, which is not the gzip signature 1f 8b, so the NotGzip case
    /// can serve it raw.
    /// </summary>
    static readonly byte[] Content = [.. Enumerable.Range(0, 3_000_000).Select(i => (byte)(i * 7 % 253 ^ i >> 11))];

    static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        // Disposing the gzip stream writes its trailer, so this must happen before ToArray.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(bytes);
        return output.ToArray();
    }

    (UpdateFileSink Sink, WebRequest Request) Download(byte[] served, UpdateFileCheck check)
    {
        File.WriteAllBytes(folder["tree/f.dat"], served);
        var sink = new UpdateFileSink(folder["lane/.lane0.part"], folder["lane/.lane0.ready"], check);
        var request = new WebRequest(server.BaseUrl + "/f.dat", "GET", sink);
        request.SendWebRequest();
        // The request advances while the engine is stepped, so waiting without Step would not
        // finish it.
        Assert.True(Wait.Frames(() => engine.Step(1.0 / 60), () => request.IsDone));
        return (sink, request);
    }

    /// <summary>
    /// Names starting with Served alter the bytes sent, and those ending in Listed, ListedLonger or
    /// ListedShorter alter the check. NotGzip and BytePastTheEnd alter both.
    /// </summary>
    public enum Change { None, ServedLonger, ZipLengthListedLonger, ZipCrcListed, LengthListedShorter, LengthListedLonger, CrcListed, NotGzip, BytePastTheEnd }

    [Theory]
    [InlineData(Change.None, null)]
    [InlineData(Change.ServedLonger, "size")]
    [InlineData(Change.ZipLengthListedLonger, "size")]
    [InlineData(Change.ZipCrcListed, "zip CRC")]
    [InlineData(Change.LengthListedShorter, "more than")]
    [InlineData(Change.LengthListedLonger, "bytes unpacked instead of")]
    [InlineData(Change.CrcListed, "CRC")]
    [InlineData(Change.NotGzip, "")]
    // What follows the compressed stream is part of the served file: listed with it, it is taken.
    [InlineData(Change.BytePastTheEnd, null)]
    public void A_resource_is_ready_only_when_both_lengths_and_both_CRCs_match_its_list(Change change, string? failure)
    {
        byte[] zip = Gzip(Content);
        byte[] served = change switch
        {
            Change.ServedLonger or Change.BytePastTheEnd => [.. zip, 0],
            Change.NotGzip => Content,
            _ => zip,
        };
        // The zip length and zip CRC describe the bytes as served, the other pair the bytes after
        // unpacking. This starting check matches the untouched zip in full.
        var check = new UpdateFileCheck(false, zip.Length, ResourceVersionList.Crc32Of(zip), Content.Length, ResourceVersionList.Crc32Of(Content), "");
        // The listed changes touch one value each, so the failure text shows which test caught it:
        // half the length is exceeded while unpacking, and one byte more is never reached. NotGzip
        // lists the raw content's own size and CRC, leaving only the unpacking to fail.
        check = change switch
        {
            Change.ZipLengthListedLonger => check with { ZipLength = zip.Length + 1 },
            Change.ZipCrcListed => check with { ZipHashCode = check.ZipHashCode ^ 1 },
            Change.LengthListedShorter => check with { Length = Content.Length / 2 },
            Change.LengthListedLonger => check with { Length = Content.Length + 1 },
            Change.CrcListed => check with { HashCode = check.HashCode ^ 1 },
            Change.NotGzip => check with { ZipLength = Content.Length, ZipHashCode = ResourceVersionList.Crc32Of(Content) },
            Change.BytePastTheEnd => check with { ZipLength = zip.Length + 1, ZipHashCode = ResourceVersionList.Crc32Of([.. zip, 0]) },
            _ => check,
        };

        (UpdateFileSink sink, WebRequest request) = Download(served, check);

        if (failure is null)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Null(sink.Failure);
            Assert.Equal(folder["lane/.lane0.ready"], sink.ReadyPath);
            Assert.Equal(Content, File.ReadAllBytes(sink.ReadyPath!));
        }
        else
        {
            Assert.Null(sink.ReadyPath);
            Assert.Contains(failure, sink.Failure);
            // A file that is no gzip at all is not read to its end.
            if (change == Change.NotGzip) Assert.NotEqual(WebRequestResult.Success, request.Result);
            Assert.False(File.Exists(folder["lane/.lane0.ready"]));
        }
        Assert.False(File.Exists(folder["lane/.lane0.part"]));
    }

    /// <summary>
    /// A script is served uncompressed and judged by the MD5 of its bytes, written as 32 lower-case
    /// hex digits.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_script_is_ready_only_when_its_digest_matches(bool matches)
    {
        byte[] script = "return 1"u8.ToArray();
        string digest = Convert.ToHexStringLower(MD5.HashData(script));
        (UpdateFileSink sink, _) = Download(script, UpdateFileCheck.ForScript(matches ? digest : new string('0', 32)));
        // ReadyPath and the file on disk must agree, so a caller can rely on either.
        Assert.Equal(matches, sink.ReadyPath is not null);
        Assert.Equal(matches, File.Exists(folder["lane/.lane0.ready"]));
        if (matches) Assert.Equal(script, File.ReadAllBytes(sink.ReadyPath!));
        Assert.False(File.Exists(folder["lane/.lane0.part"]));
    }
}
