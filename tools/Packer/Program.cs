using Packer;

// Packer package <content> <out> [--channel C] [--game-version V] [--res-version N] [--code-version N] [--settings host.settings.json] [--set BytesKey=...]
// Packer server  <content> <out> --base-url URL [same options]   (builds the package in <out>/package too)
if (args.Length < 3 || args[0] is not ("package" or "server"))
{
    Console.Error.WriteLine("usage: Packer package|server <content> <out> [--channel C] [--game-version V] [--res-version N] [--code-version N] [--base-url URL] [--settings FILE] [--set BytesKey=KEY]");
    return 2;
}
var named = new Dictionary<string, string>();
for (int i = 3; i + 1 < args.Length; i += 2) named[args[i]] = args[i + 1];
string Get(string name, string fallback) => named.TryGetValue(name, out string? v) ? v : fallback;
try
{
    bool server = args[0] == "server";
    var options = new PackOptions
    {
        ContentPath = args[1],
        OutputPath = server ? Path.Combine(args[2], "package") : args[2],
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
