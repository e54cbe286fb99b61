using System.Globalization;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// Key-value settings (whole numbers, decimals, texts) kept in one JSON file of the persistent data
/// folder. The file is read on first use and written by <see cref="Save"/> through a temporary
/// file renamed over the old one, so a crash leaves either the old or the new settings.
/// A key holds one kind of value; reading it as another kind answers the default.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>The settings file's name in the persistent data folder.</summary>
    public const string FileName = "settings.json";

    readonly object gate = new();
    Dictionary<string, object>? values;
    bool dirty;

    public SettingsStore(string filePath) => FilePath = filePath;

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => Get(key) as string ?? defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key)
    {
        lock (gate) return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate) dirty |= Values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= Values.Count > 0;
            Values.Clear();
        }
    }

    /// <summary>Writes the settings to their file when anything changed; false (logged) when the file cannot be written.</summary>
    public bool Save()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!dirty && File.Exists(FilePath)) return true;
            bytes = Serialize(Values);
            dirty = false;
        }
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) dirty = true;
            Log.Error($"The settings could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Values.GetValueOrDefault(key);
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Values[key] = value;
            dirty = true;
        }
    }

    Dictionary<string, object> Values => values ??= Read();

    // {"key": {"type": "int" | "float" | "string", "value": ...}, ...}
    Dictionary<string, object> Read()
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return result;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                JsonElement v = p.Value.GetProperty("value");
                object? value = p.Value.GetProperty("type").GetString() switch
                {
                    "int" => v.GetInt32(),
                    "float" => v.GetSingle(),
                    "string" => v.GetString(),
                    _ => null,
                };
                if (value is not null) result[p.Name] = value;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException)
        {
            // An unreadable file is kept beside the new one rather than overwritten unseen.
            Log.Error($"The settings file {FilePath} is unreadable and was set aside: {e.Message}");
            try { File.Move(FilePath, FilePath + ".bad", overwrite: true); }
            catch (IOException) { }
            result.Clear();
        }
        return result;
    }

    static byte[] Serialize(Dictionary<string, object> values)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach ((string key, object value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value)
                {
                    case int i: w.WriteString("type", "int"); w.WriteNumber("value", i); break;
                    case float f: w.WriteString("type", "float"); w.WriteNumber("value", f); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", (string)value); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return stream.ToArray();
    }
}
