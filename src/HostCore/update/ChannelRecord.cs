using System.Globalization;
using System.Text;

namespace Kel;

/// <summary>
/// The channel record "chanelrecorder.dat": channel name, game version, resource version, script
/// version and, optionally, the hot-update channel, as "|"-separated UTF-8 text under the byte cipher.
/// </summary>
public sealed record ChannelRecord(string Chanel, string GameVersion, int ResVersion, int CodeVersion, string HotUpdateChannel)
{
    /// <summary>A record whose hot-update channel is its own channel.</summary>
    public ChannelRecord(string chanel, string gameVersion, int resVersion, int codeVersion)
        : this(chanel, gameVersion, resVersion, codeVersion, chanel) { }

    /// <summary>
    /// Reads the record's text. The fifth field counts only when there are exactly five and it is
    /// not empty. Fewer than four fields, a version that is not a decimal integer, or a channel or
    /// game version that could leave its folder in an address throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static ChannelRecord Parse(string text)
    {
        string[] fields = text.Split('|');
        if (fields.Length < 4)
            throw new InvalidDataException($"The channel record has {fields.Length} field(s); it needs channel|game version|resource version|script version.");
        string hot = fields.Length == 5 && fields[4].Length > 0 ? fields[4] : fields[0];
        var record = new ChannelRecord(fields[0], fields[1], Number(fields[2], "resource version"), Number(fields[3], "script version"), hot);
        // These fields become folder names in update addresses and paths.
        CheckSegment(record.Chanel, "channel");
        CheckSegment(record.HotUpdateChannel, "hot-update channel");
        CheckSegment(record.GameVersion, "game version");
        return record;
    }

    /// <summary>Deciphers and reads a stored record; cipher failures throw <see cref="System.Security.Cryptography.CryptographicException"/>.</summary>
    public static ChannelRecord FromBytes(byte[] enciphered)
    {
        byte[] plain = HelpersBridge.BytesDecrypt(enciphered) ?? throw new InvalidDataException("The channel record is empty.");
        string text;
        try { text = new UTF8Encoding(false, true).GetString(plain); }
        catch (DecoderFallbackException e) { throw new InvalidDataException("The channel record is not UTF-8 text.", e); }
        return Parse(text);
    }

    /// <summary>Reads the record file at <paramref name="path"/>.</summary>
    public static ChannelRecord Read(string path) => FromBytes(File.ReadAllBytes(path));

    /// <summary>
    /// The record's text: "{0}|{1}|{2}|{3}", followed by "|" and the hot-update channel only when it
    /// differs from the channel. This is also the server content version text of a finished update.
    /// </summary>
    public string ToText()
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}", Chanel, GameVersion, ResVersion, CodeVersion);
        return HotUpdateChannel == Chanel ? text : text + "|" + HotUpdateChannel;
    }

    /// <summary>The record as stored: its text under the byte cipher.</summary>
    public byte[] ToBytes() => HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes(ToText()));

    /// <summary>Stores the record through a temporary file, so a crash never leaves half a record.</summary>
    public void Write(string path) => SafeFile.WriteAllBytes(path, ToBytes());

    static int Number(string field, string what) =>
        int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new InvalidDataException($"The channel record's {what} is not a decimal integer.");

    static void CheckSegment(string field, string what)
    {
        if (field.Length == 0 && what != "game version")
            throw new InvalidDataException($"The channel record's {what} is empty.");
        // A field names one folder: the host's rule for names, and no separator.
        if (field.Length > 0 && (!ConfinedPath.IsPlainRelativeName(field) || field.Contains('/')))
            throw new InvalidDataException($"The channel record's {what} is not a plain name.");
    }
}
