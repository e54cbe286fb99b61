using Packer;

// Packer package <content> <out> [--channel C] [--game-version V] [--res-version N] [--code-version N] [--settings host.settings.json] [--set BytesKey=...]
// Packer server  <content> <out> --base-url URL [same options]   (builds the package in <out>/package too)
// Packer update  <content> <out> --overlay DIR [same options]     (a newer version into <out>/server only; the package stays)
if (args.Length < 3 || args[0] is not ("package" or "server" or "update"))
{
    Console.Error.WriteLine("usage: Packer package|server|update <content> <out> [--channel C] [--game-version V] [--res-version N] [--code-version N] [--base-url URL] [--overlay DIR] [--settings FILE] [--set BytesKey=KEY]");
    return 2;
}
var named = new Dictionary<string, string>();
for (int i = 3; i + 1 < args.Length; i += 2) named[args[i]] = args[i + 1];
string Get(string name, string fallback) => named.TryGetValue(name, out string? v) ? v : fallback;
string? merged = null;
try
{
    bool server = args[0] is "server" or "update";
    string content = args[1];
    if (args[0] == "update")
    {
        if (!named.TryGetValue("--overlay", out string? overlay)) throw new ArgumentException("update needs --overlay DIR.");
        merged = Path.Combine(Path.GetTempPath(), "packer-update-" + Guid.NewGuid().ToString("N"));
        ContentOverlay.Merge(content, overlay, Path.Combine(merged, "content"));
        content = Path.Combine(merged, "content");
    }
    var options = new PackOptions
    {
        ContentPath = content,
        OutputPath = merged is not null ? Path.Combine(merged, "package") : server ? Path.Combine(args[2], "package") : args[2],
        Channel = Get("--channel", "Developing"),
        GameVersion = Get("--game-version", "1.0.0"),
        ResourceVersion = int.Parse(Get("--res-version", "1"), System.Globalization.CultureInfo.InvariantCulture),
        CodeVersion = int.Parse(Get("--code-version", "1"), System.Globalization.CultureInfo.InvariantCulture),
    };
    PackageResult result = PackageBuilder.Build(options, HostFormats.TryCreate(null, args));
    foreach (string w in result.Warnings) Console.Error.WriteLine("warning: " + w);
    Console.WriteLine($"package: {result.OutputPath} ({result.Resources.Count} bundles, {result.Scripts.Count} scripts)");
    if (server)
    {
        string dir = ServerTreeBuilder.Build(options, result, Path.Combine(args[2], "server"), Get("--base-url", "http://127.0.0.1:8765"));
        Console.WriteLine("server: " + dir);
    }
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or FormatException or UnauthorizedAccessException)
{
    // A failed build says why and exits, rather than leaving a half-written package unexplained.
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
finally
{
    if (merged is not null && Directory.Exists(merged)) Directory.Delete(merged, recursive: true);
}
