using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kel;

/// <summary>
/// The update server's version file "Version.json": the latest game, resource and script versions,
/// where the update files are, and the length and CRC-32 of the version list. A field the file
/// leaves out keeps its default.
/// </summary>
public class VersionInfo
{
    /// <summary>Name of the version file on the update server.</summary>
    public const string FileName = "Version.json";

    static readonly JsonSerializerOptions ReadOptions = new() { AllowTrailingCommas = true };
    static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    [JsonIgnore]
    public bool ForceGameUpdate { get; set; }

    public string LatestGameVersion { get; set; } = "";
    public int LatestInternalResourceVersion { get; set; } = -1;
    public int LatestCodeVersion { get; set; } = -1;
    public string GameUpdateUrl { get; set; } = "";
    public string ResourceUpdateUrl { get; set; } = "";
    public int VersionListLength { get; set; } = -1;
    public int VersionListHashCode { get; set; } = -1;
    public int VersionListZipLength { get; set; } = -1;
    public int VersionListZipHashCode { get; set; } = -1;
    public string Chanel { get; set; } = "";

    /// <summary>Reads a version file's text; anything but one JSON object of these fields throws <see cref="InvalidDataException"/>.</summary>
    public static VersionInfo FromJson(string json)
    {
        VersionInfo? info;
        try { info = JsonSerializer.Deserialize<VersionInfo>(json, ReadOptions); }
        catch (JsonException e) { throw new InvalidDataException("Version.json is not a valid version file: " + e.Message, e); }
        if (info is null) throw new InvalidDataException("Version.json is not a valid version file: it holds null.");
        // An explicit null reads like an absent field.
        info.LatestGameVersion ??= "";
        info.GameUpdateUrl ??= "";
        info.ResourceUpdateUrl ??= "";
        info.Chanel ??= "";
        return info;
    }

    /// <summary>Reads a version file's bytes (UTF-8, with or without a byte-order mark).</summary>
    public static VersionInfo FromBytes(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        string text;
        try { text = new UTF8Encoding(false, true).GetString(span); }
        catch (DecoderFallbackException e) { throw new InvalidDataException("Version.json is not UTF-8 text.", e); }
        return FromJson(text);
    }

    /// <summary>Reads the version file at <paramref name="path"/>.</summary>
    public static VersionInfo Read(string path) => FromBytes(File.ReadAllBytes(path));

    /// <summary>The version file's text, every field written.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, WriteOptions);

    /// <summary>Writes the version file as UTF-8 without a byte-order mark, through a temporary file.</summary>
    public void Write(string path) => SafeFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(ToJson()));
}
