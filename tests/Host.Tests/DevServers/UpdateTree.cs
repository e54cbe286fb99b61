/*
 * Builds the folder tree that the server tests serve, and deletes it afterwards. The constructor
 * writes a little content, packs it with PackageBuilder, lays out the server tree from the result
 * and then adds the two hand-made files. Tests read expected bytes from the same tree, and RawGet
 * sends them a request path that no client library has altered.
 */
using System.Net.Sockets;
using System.Text;
using Packer;

namespace Host.Tests.DevServers;

/// <summary>
/// A small Packer-made update-server tree in a temp folder (channel Salvik, versions 1.0.0/5/8),
/// with a hand-made forced-update record and a secret file beside the tree that must never be served.
/// </summary>
sealed class UpdateTree : IDisposable
{
    public const string Channel = "Salvik";
    public const string VersionFolder = "1_0_0_5_8";
    public const string Secret = "secret beside the tree";

    sealed class PlainFormats : IHostFormats
    {
        public byte[] Encipher(byte[] plain) => [.. plain.Select(b => (byte)(b ^ 0x5A))];

        public byte[] ScriptList(IReadOnlyList<KeyValuePair<string, string>> entries) =>
            Encipher(Encoding.UTF8.GetBytes(string.Join('\n', entries.Select(e => e.Key + "=" + e.Value))));
    }

    public UpdateTree(string baseUrl = "http://127.0.0.1:8765")
    {
        // Order matters from here on: the content must exist before packing, and the server tree
        // is built from the package. Root is already set, because property initialisers run before
        // the constructor body.
        Write(Path.Combine(Root, "content", "AssetsBundle", "UI", "names.txt"), "甲乙丙");
        Write(Path.Combine(Root, "content", "Lua", "Main.lua"), "print('main')");
        Write(Path.Combine(Root, "content", "Scenes", "StartGameForLua.scene.json"), "{\"format\":1,\"objects\":[]}");
        var options = new PackOptions { ContentPath = Path.Combine(Root, "content"), OutputPath = Path.Combine(Root, "package"), Channel = Channel, ResourceVersion = 5, CodeVersion = 8 };
        Package = PackageBuilder.Build(options, new PlainFormats());
        VersionDir = ServerTreeBuilder.Build(options, Package, TreePath, baseUrl);
        Write(Path.Combine(TreePath, "cdn", "cdn1", "url", "APK", Channel, "DownInfo.txt"), "1|https://example.invalid/game.apk");
        Write(Path.Combine(Root, "secret.txt"), Secret);
    }

    /// <summary>
    /// Set once per instance, so its paths stay the same while each tree gets a folder of its own.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "devservers-tests-" + Guid.NewGuid().ToString("N"));

    public string TreePath => Path.Combine(Root, "server");

    /// <summary>The tree's version folder, "res/Salvik/1_0_0_5_8/Android".</summary>
    public string VersionDir { get; }

    public PackageResult Package { get; }

    public byte[] Bytes(string relative) => File.ReadAllBytes(Path.Combine(TreePath, relative.Replace('/', Path.DirectorySeparatorChar)));

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        // An IOException during deletion is ignored, so a file still in use does not fail the
        // test; the folder may then stay behind.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends one request line exactly as given (HttpClient would collapse dot segments first) and
    /// returns the status code and the body text.
    /// </summary>
    public static (int Status, string Body) RawGet(int port, string target)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000, SendTimeout = 5000 };
        socket.Connect(System.Net.IPAddress.Loopback, port);
        // "Connection: close" makes the server end the connection after its answer; the read loop
        // below relies on that to finish.
        socket.Send(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var all = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = socket.Receive(buffer)) > 0) all.Write(buffer, 0, n);
        string text = Encoding.UTF8.GetString(all.ToArray());
        // The status line starts with "HTTP/1.1 ", nine characters, so the three digits begin at
        // index 9.
        int status = int.Parse(text.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture);
        int body = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // Skips the four characters of the blank line that ends the headers; an answer without one
        // counts as having no body.
        return (status, body < 0 ? "" : text[(body + 4)..]);
    }
}
