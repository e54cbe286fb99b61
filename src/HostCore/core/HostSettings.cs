using System.Text.Json;

namespace Kel;

/// <summary>
/// The host's deployment settings: the byte cipher key, the server base addresses and the SDK keys
/// and ids. Read once at start from a flat JSON object of texts, then overridden by
/// "--set key=value" arguments. Values are secrets or deployment details: nothing here ever puts a
/// value into a log line or an exception message, only key names.
/// </summary>
public sealed class HostSettings
{
    /// <summary>Name of the settings file the player looks for beside its content.</summary>
    public const string DefaultFileName = "host.settings.json";

    readonly Dictionary<string, string> values;

    HostSettings(Dictionary<string, string> values) => this.values = values;

    /// <summary>Every key that has a value.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Settings from the given pairs only, as tests and tools make them.</summary>
    public static HostSettings FromValues(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in pairs) map[key] = value;
        return new HostSettings(map);
    }

    /// <summary>
    /// Reads the settings file (when <paramref name="file"/> is given) and applies the command line:
    /// "--set key=value" overrides one key and "--settings path" names the file instead of
    /// <paramref name="file"/>. Other arguments are left to their owners. Throws
    /// <see cref="InvalidDataException"/> for a file that is not a flat object of texts and
    /// <see cref="ArgumentException"/> for a malformed "--set".
    /// </summary>
    public static HostSettings Load(string? file, IReadOnlyList<string>? args = null)
    {
        args ??= [];
        var overrides = new List<(string Key, string Value)>();
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--settings" && i + 1 < args.Count) file = args[++i];
            else if (args[i] == "--set")
            {
                if (i + 1 >= args.Count) throw new ArgumentException("\"--set\" needs key=value.");
                overrides.Add(SplitPair(args[++i]));
            }
            else if (args[i].StartsWith("--set=", StringComparison.Ordinal)) overrides.Add(SplitPair(args[i][6..]));
        }
        var map = file is null ? new Dictionary<string, string>(StringComparer.Ordinal) : ReadFile(file);
        foreach (var (key, value) in overrides) map[key] = value;
        return new HostSettings(map);
    }

    /// <summary>The value of <paramref name="key"/>, or null when it is not set.</summary>
    public string? Get(string key) => values.TryGetValue(key, out string? value) ? value : null;

    /// <summary>Whether <paramref name="key"/> has a non-empty value.</summary>
    public bool Has(string key) => !string.IsNullOrEmpty(Get(key));

    /// <summary>Lists the keys only, so that a settings object in a log shows no secret.</summary>
    public override string ToString() => "HostSettings[" + string.Join(", ", values.Keys) + "]";

    static (string, string) SplitPair(string pair)
    {
        int eq = pair.IndexOf('=');
        if (eq <= 0) throw new ArgumentException("\"--set\" needs key=value.");
        return (pair[..eq], pair[(eq + 1)..]);
    }

    static Dictionary<string, string> ReadFile(string file)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(file),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser's message quotes the offending text, which may be a secret: keep only the position.
            throw new InvalidDataException($"The settings file '{Path.GetFileName(file)}' is not valid JSON (line {e.LineNumber + 1}).");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"The settings file '{Path.GetFileName(file)}' must hold one JSON object.");
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"The setting '{property.Name}' must be a text.");
                map[property.Name] = property.Value.GetString()!;
            }
        }
        return map;
    }
}
