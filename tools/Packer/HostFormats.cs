using Kel;

namespace Packer;

/// <summary>The host's formats as the host bridge writes them, with the cipher key of the host's settings.</summary>
public sealed class HostFormats : IHostFormats
{
    HostFormats() { }

    /// <summary>
    /// The host's formats once the settings (file and command line) supply the cipher key; null
    /// when they do not.
    /// </summary>
    public static IHostFormats? TryCreate(string? settingsFile, IReadOnlyList<string> args)
    {
        string? key = HostSettings.Load(settingsFile, args).Get(HelpersBridge.BytesKeySetting);
        if (key is null || System.Text.Encoding.UTF8.GetByteCount(key) != 32) return null;
        HelpersBridge.BytesKey = key;
        return new HostFormats();
    }

    /// <inheritdoc/>
    public byte[] Encipher(byte[] plain) => HelpersBridge.BytesEncrypt(plain);

    /// <inheritdoc/>
    public byte[] ScriptList(IReadOnlyList<KeyValuePair<string, string>> entries)
    {
        var dictionary = new Dictionary<string, string>(entries.Count);
        foreach (var (key, value) in entries) dictionary[key] = value;
        return HelpersBridge.BytesEncrypt(HelpersBridge.GetBytesFromDic2(dictionary)!);
    }
}
