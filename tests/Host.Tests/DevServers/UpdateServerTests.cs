/*
 * Runs the update server against real files and checks what it sends for downloads, wrong methods,
 * bad paths, links and start failures. In the first class each test gets its own tree, HTTP client
 * and started server through the xUnit lifetime methods, and addresses are built from the server's
 * BaseUrl. The second class builds its trees and servers inside the tests, because it varies the
 * address the tree was built for, the rebase option and the port. Expected bytes and hashes come
 * from the tree on disk or from the package result, not from constants.
 */
using System.IO.Hashing;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using DevServers;
using Kel;

namespace Host.Tests.DevServers;

/// <summary>The update server on loopback, serving a Packer-made tree to a real HTTP client.</summary>
public sealed class UpdateServerTests : IAsyncLifetime
{
    readonly UpdateTree tree = new();
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Stays null until InitializeAsync has run, which xUnit awaits before the test method.
    /// </summary>
    UpdateServer server = null!;

    public async Task InitializeAsync()
    {
        server = new UpdateServer(new UpdateServerOptions { TreePath = tree.TreePath });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server stops before the tree is deleted, so it is not serving from a folder that is
        // being removed.
        await server.DisposeAsync();
        tree.Dispose();
    }

    /// <summary>
    /// Computed on each use, because BaseUrl contains the port of the started server.
    /// </summary>
    string VersionFileUrl => server.BaseUrl + "/cdn/cdn1/update/" + UpdateTree.Channel + "/Version.json";

    async Task<VersionInfo> FetchVersion() => VersionInfo.FromBytes(await http.GetByteArrayAsync(VersionFileUrl));

    /// <summary>
    /// Reinterprets the unsigned checksum as a signed int, as the version data stores it:
    /// 0xFFFFFFFF becomes -1. Without unchecked, a build with overflow checks would throw for
    /// values above int.MaxValue.
    /// </summary>
    static int Crc(byte[] bytes) => unchecked((int)Crc32.HashToUInt32(bytes));

    [Fact]
    public async Task The_downloader_reaches_every_file_by_the_paths_it_builds_from_the_version_file()
    {
        VersionInfo version = await FetchVersion();
        // The tree was built for port 8765, yet the address names this server, so the version file
        // is adjusted while being served.
        Assert.Equal(server.BaseUrl + "/res", version.ResourceUpdateUrl);
        // Builds the folder name from the version file: "1.0.0" with 5 and 8 gives "1_0_0_5_8",
        // the same as UpdateTree.VersionFolder.
        string upUrl = string.Join("/", version.ResourceUpdateUrl, UpdateTree.Channel,
            $"{version.LatestGameVersion.Replace('.', '_')}_{version.LatestInternalResourceVersion}_{version.LatestCodeVersion}", "Android");

        // The hash is printed as eight lower-case hex digits with leading zeros; a negative int
        // shows its two's complement, so -1 gives "ffffffff". This name uses VersionListHashCode,
        // while the served bytes are checked against the separate zip hash.
        byte[] list = await http.GetByteArrayAsync(upUrl + "/" + $"version.{version.VersionListHashCode:x8}.dat");
        Assert.Equal((version.VersionListZipLength, version.VersionListZipHashCode), (list.Length, Crc(list)));

        // The content's bundle and the script bundle.
        Assert.Equal(["ui", "lua"], tree.Package.Resources.Select(r => r.FullName));
        foreach (ResourceVersionList.Resource bundle in tree.Package.Resources)
        {
            byte[] served = await http.GetByteArrayAsync(upUrl + "/" + $"{bundle.FullName}.{bundle.HashCode:x8}.dat");
            Assert.Equal((bundle.ZipLength, bundle.ZipHashCode), (served.Length, Crc(served)));
        }

        // These two keep their plain names, with no hash in them, and must arrive byte for byte as
        // stored.
        foreach (string key in (string[])["Lua/luaMd5Files.dat", "Lua/Main.ludat"])
            Assert.Equal(tree.Bytes($"res/Salvik/{UpdateTree.VersionFolder}/Android/" + key), await http.GetByteArrayAsync(upUrl + "/" + key));

        Assert.Equal("1|https://example.invalid/game.apk",
            await http.GetStringAsync(server.BaseUrl + "/cdn/cdn1/url/APK/" + UpdateTree.Channel + "/DownInfo.txt"));
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    public async Task A_file_is_answered_with_its_exact_length_and_only_a_get_carries_the_body(string method)
    {
        string path = $"res/Salvik/{UpdateTree.VersionFolder}/Android/Lua/Main.ludat";
        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), server.BaseUrl + "/" + path));
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // For HEAD the header still gives the file's full length although no body follows.
        Assert.Equal(tree.Bytes(path).Length, response.Content.Headers.ContentLength);
        Assert.Equal(method == "GET" ? tree.Bytes(path) : [], body);
    }

    [Fact]
    public async Task A_range_request_gets_the_whole_file()
    {
        string path = $"res/Salvik/{UpdateTree.VersionFolder}/Android/Lua/luaMd5Files.dat";
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/" + path);
        // Asks for bytes 1 to 2, but the expected answer is 200 with the whole file, not 206 with
        // two bytes.
        request.Headers.Range = new RangeHeaderValue(1, 2);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(tree.Bytes(path), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A well-formed path that names no file gives 404, and so does a folder. A path ending in a
    /// slash has an empty last name and gives 400.
    /// </summary>
    [Theory]
    [InlineData("/cdn/cdn1/update/Salvik/Missing.json", 404)]
    [InlineData("/res/Other/1_0_0_5_8/Android/Lua/Main.ludat", 404)]
    [InlineData("/cdn/cdn1/update/Salvik", 404)]   // a folder is never listed
    [InlineData("/", 400)]
    [InlineData("/cdn/cdn1/update/Salvik/", 400)]
    public async Task Missing_files_and_folders_give_no_content(string path, int status)
    {
        using var response = await http.GetAsync(server.BaseUrl + path);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Only_get_and_head_are_answered()
    {
        using var response = await http.PostAsync(VersionFileUrl, new ByteArrayContent([1]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // HttpClient files the Allow header under the content headers, so it is looked up there
        // and not on the response.
        Assert.Contains("GET", response.Content.Headers.Allow);
    }

    // The secret lies in the tree's parent folder; each target tries to reach it, or a tree file by a detour.
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/res/../../secret.txt")]
    [InlineData("/res/../cdn/cdn1/update/Salvik/Version.json")]
    [InlineData("/./cdn/cdn1/update/Salvik/Version.json")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/res/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/res%2f..%2f..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/res/..%5c..%5csecret.txt")]
    [InlineData("/res/Salvik%00.txt")]
    [InlineData("//secret.txt")]
    public void A_name_that_climbs_or_hides_a_separator_is_refused(string target)
    {
        // In these targets %2e stands for a dot, %2f for a slash, %5c for a backslash and %00 for
        // a zero byte, so names must be judged after decoding. A detour such as /res/../cdn/ is
        // refused even though it would end at a file of the tree.
        var (status, body) = UpdateTree.RawGet(server.Port, target);
        Assert.Equal(400, status);
        Assert.DoesNotContain(UpdateTree.Secret, body);
    }

    [Fact]
    public async Task A_link_inside_the_tree_that_points_outside_is_not_followed()
    {
        // Three links are made: a file link to the secret, a folder link to the tree's parent, and
        // a folder link to the version folder. The first two lead outside the tree and the third
        // stays within it.
        File.CreateSymbolicLink(Path.Combine(tree.TreePath, "res", "escape.txt"), Path.Combine(tree.Root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(tree.TreePath, "res", "up"), tree.Root);
        Directory.CreateSymbolicLink(Path.Combine(tree.TreePath, "res", "inside"), tree.VersionDir);
        foreach (string path in (string[])["/res/escape.txt", "/res/up/secret.txt"])
        {
            using var response = await http.GetAsync(server.BaseUrl + path);
            // The answer is 404, as for a missing file, unlike the 400 for a malformed path.
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        // A link that stays inside the tree is an ordinary name.
        Assert.Equal(tree.Bytes($"res/Salvik/{UpdateTree.VersionFolder}/Android/Lua/Main.ludat"), await http.GetByteArrayAsync(server.BaseUrl + "/res/inside/Lua/Main.ludat"));
    }

    [Fact]
    public async Task Chinese_and_encoded_names_are_served()
    {
        // The file is written after the server has started, so the server must find it on disk at
        // request time. Its name holds both a space and Chinese characters, which the request
        // sends as percent-encoded UTF-8.
        File.WriteAllText(Path.Combine(tree.TreePath, "res", "名字 1.txt"), "ok");
        Assert.Equal("ok", await http.GetStringAsync(server.BaseUrl + "/res/" + Uri.EscapeDataString("名字 1.txt")));
    }
}

/// <summary>How the version file's resource address follows the port the server got.</summary>
public sealed class UpdateServerVersionFileTests
{
    /// <summary>
    /// "{base}" stands for the server's address, which is not known until it has started. Loopback
    /// addresses move to it only when rebasing is on; other hosts stay as they were built.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8765", true, "{base}/res")]
    [InlineData("http://localhost:1/", true, "{base}/res")]
    [InlineData("http://127.0.0.1:8765", false, "http://127.0.0.1:8765/res")]
    [InlineData("https://cdn.example.invalid", true, "https://cdn.example.invalid/res")]
    [InlineData("http://192.0.2.7:8765", true, "http://192.0.2.7:8765/res")]
    public async Task A_loopback_resource_address_is_moved_to_the_server_unless_told_not_to(string builtFor, bool rebase, string expected)
    {
        using var tree = new UpdateTree(builtFor);
        await using var server = new UpdateServer(new UpdateServerOptions { TreePath = tree.TreePath, RebaseVersionFiles = rebase });
        await server.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };

        using var response = await http.GetAsync(server.BaseUrl + "/cdn/cdn1/update/Salvik/Version.json");
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        // Rewriting the address can change the body's size, for example when a four-digit port
        // becomes a five-digit one, so the length must be that of the rewritten body.
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        // The stored version is read straight from disk, so it still has the address the tree was
        // built for.
        VersionInfo served = VersionInfo.FromBytes(body), stored = VersionInfo.Read(Path.Combine(tree.TreePath, "cdn", "cdn1", "update", "Salvik", "Version.json"));
        Assert.Equal(expected.Replace("{base}", server.BaseUrl), served.ResourceUpdateUrl);
        // Nothing but the address changes.
        Assert.Equal(stored.ToJson().Replace(stored.ResourceUpdateUrl, served.ResourceUpdateUrl), served.ToJson());
    }

    [Fact]
    public async Task A_missing_tree_is_refused_at_start_and_a_taken_port_throws()
    {
        await using var missing = new UpdateServer(new UpdateServerOptions { TreePath = Path.Combine(Path.GetTempPath(), "no-such-tree-" + Guid.NewGuid().ToString("N")) });
        // The constructor accepts the missing folder; the refusal comes from StartAsync.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => missing.StartAsync());

        using var tree = new UpdateTree();
        // Port 0 lets the system choose a free port, and the listener then holds it until the test
        // ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        await using var second = new UpdateServer(new UpdateServerOptions { TreePath = tree.TreePath, Port = ((IPEndPoint)taken.LocalEndpoint).Port });
        await Assert.ThrowsAsync<IOException>(() => second.StartAsync());
    }
}
