using System.Security.Cryptography;
using System.Text;
using Kel;
using Kiln;

/// <summary>
/// The host's process-wide bridge: mode flags, the current channel, the update folder's paths, the
/// byte cipher, the script file list's dictionary codec, channel predicates and the server base
/// addresses. Main thread only.
/// </summary>
public static class HelpersBridge
{
    /// <summary>Selects the timed-release mode of the resource component; the scripts switch it.</summary>
    public static bool UseNewABrelease = true;

    /// <summary>The byte cipher's key: 32 characters whose UTF-8 bytes are the AES-256 key. From the settings.</summary>
    public static string BytesKey = "";

    public static string luaFileName = "luaMd5Files";
    public static string luaVersionKey = "luaCodeVersion";
    public static string luaExten = ".ludat";
    public static string ChanelRecord = "chanelrecorder.dat";
    public static bool useNewUpdate = true;

    /// <summary>The current distribution channel; the channel record's first field once it is read.</summary>
    public static string Chanel = PackageConfig.Chanel.Dev;

    public static string testVersion = "TestOnlineVersion_json.json";

    /// <summary>Hot-update mode; the downloader sets it when it starts.</summary>
    public static bool HotUp;

    /// <summary>The content version text the downloader writes when its update is done.</summary>
    public static string serverVersion = "";

    /// <summary>Debug mode: <see cref="RedLog"/> writes only while it is set.</summary>
    public static bool debugModel;

    public static bool useNewAB = true;

    /// <summary>Base address of the update server. From the settings.</summary>
    public static string CDN_URL_UPDATE = "";

    /// <summary>Base address of the package server. From the settings.</summary>
    public static string CDN_URL_PKGS = "";

    public static bool SkipVerAdd;
    public static bool OpenAssetLoadLog;

    // Caches of the path properties; cleared to "" they are computed again.
    public static string rwPath = "";
    public static string luaUpdating = "";
    public static string luaVersionPath = "";

    /// <summary>Setting key of <see cref="BytesKey"/>.</summary>
    public const string BytesKeySetting = "BytesKey";

    /// <summary>Setting key of <see cref="CDN_URL_UPDATE"/>.</summary>
    public const string UpdateUrlSetting = "CDN_URL_UPDATE";

    /// <summary>Setting key of <see cref="CDN_URL_PKGS"/>.</summary>
    public const string PackageUrlSetting = "CDN_URL_PKGS";

    /// <summary>The update folder: the persistent data folder joined with "Update".</summary>
    public static string ReadWritePath
    {
        get
        {
            if (rwPath.Length == 0) rwPath = PathConcatenate(Application.PersistentDataPath, "Update");
            return rwPath;
        }
    }

    public static string LuaUpdatedFile
    {
        get
        {
            if (luaUpdating.Length == 0) luaUpdating = PathConcatenate(ReadWritePath, "LudatUpdating.dat");
            return luaUpdating;
        }
    }

    /// <summary>The installed script file list: "Lua/luaMd5Files.ludat" in the update folder.</summary>
    public static string LuaVersionPath
    {
        get
        {
            if (luaVersionPath.Length == 0) luaVersionPath = PathConcatenate(ReadWritePath, "Lua", luaFileName + luaExten);
            return luaVersionPath;
        }
    }

    /// <summary>
    /// Takes the cipher key and the two server base addresses from the settings. A missing or
    /// malformed value is logged by its key name only and leaves that field unchanged; the answer
    /// says whether all three were taken.
    /// </summary>
    public static bool ApplySettings(HostSettings settings)
    {
        bool ok = true;
        string? key = settings.Get(BytesKeySetting);
        if (key is not null && Encoding.UTF8.GetByteCount(key) == 32) BytesKey = key;
        else { Log.Error($"Setting '{BytesKeySetting}' is missing or is not 32 bytes long."); ok = false; }
        ok &= TakeBaseUrl(settings, UpdateUrlSetting, ref CDN_URL_UPDATE);
        ok &= TakeBaseUrl(settings, PackageUrlSetting, ref CDN_URL_PKGS);
        return ok;
    }

    /// <summary>The platform folder name: "IOS" on the iPhone player, "Android" everywhere else, the desktop included.</summary>
    public static string GetOSName() =>
        Application.Platform == RuntimePlatform.IPhonePlayer ? PackageConfig.PLATFORM.IOS : PackageConfig.PLATFORM.ANDROID;

    /// <summary>AES-256-ECB-PKCS#7 encryption of the whole buffer with <see cref="BytesKey"/>.</summary>
    public static byte[] BytesEncrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using Aes aes = CreateCipher();
        return aes.EncryptEcb(bytes, PaddingMode.PKCS7);
    }

    /// <summary>
    /// Decryption of <see cref="BytesEncrypt"/>'s output; null (and the log line "Error: Null!") for an
    /// empty buffer. A wrong key, a truncated buffer or bad padding throws a <see cref="CryptographicException"/>.
    /// </summary>
    public static byte[]? BytesDecrypt(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            Log.Error("Error: Null!");
            return null;
        }
        using Aes aes = CreateCipher();
        return aes.DecryptEcb(bytes, PaddingMode.PKCS7);
    }

    /// <summary>The script file list's body for <paramref name="dictionary"/>; null when it is null or empty.</summary>
    public static byte[]? GetBytesFromDic2(IReadOnlyDictionary<string, string>? dictionary) =>
        dictionary is null || dictionary.Count == 0 ? null : ScriptListFormat.Write(dictionary);

    /// <summary>
    /// Reads a script file list's body: the whole text dictionary or an <see cref="InvalidDataException"/>,
    /// never part of one. Null for no bytes.
    /// </summary>
    public static Dictionary<string, string>? GetDicFromBytes2(byte[]? bytes) =>
        bytes is null ? null : ScriptListFormat.Read(bytes);

    /// <summary>
    /// Joins path segments with "/" and turns every backslash into "/". No separator is added where
    /// a segment already brings one, so a base ending in "/" does not give "//".
    /// </summary>
    public static string PathConcatenate(params string[] parts)
    {
        var path = new StringBuilder();
        foreach (string part in parts)
        {
            string segment = part.Replace('\\', '/');
            if (path.Length > 0 && path[^1] != '/' && !segment.StartsWith('/')) path.Append('/');
            path.Append(segment);
        }
        return path.ToString();
    }

    /// <summary>
    /// Writes the file, creating its folder. The bytes go to a temporary file in the same folder
    /// that is renamed over the old one, so a crash leaves the old file or the new one, never half.
    /// </summary>
    public static void WriteFileBytes(string path, byte[] bytes) => SafeFile.WriteAllBytes(path, bytes);

    /// <summary>Writes the text as UTF-8 without a byte-order mark, like <see cref="WriteFileBytes"/>.</summary>
    public static void WriteFileString(string path, string text) =>
        SafeFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>An error-level log line written only in debug mode.</summary>
    public static void RedLog(string message)
    {
        if (debugModel) Log.Error(message);
    }

    /// <summary>Appends a dated line to "LOGTXT.TXT" in the persistent data folder.</summary>
    public static void LogErrorTex(string text) =>
#pragma warning disable RS0030 // a log stamp, read by people in their own time zone
        File.AppendAllText(PathConcatenate(Application.PersistentDataPath, "LOGTXT.TXT"), DateTime.Now + " : " + text + "\n");
#pragma warning restore RS0030

    public static void SetChanel(string channel) => Chanel = channel;

    /// <summary>With a channel: whether it is the current one; without: whether the current one is a Belcor channel.</summary>
    public static bool IsBelcorChannel(string? channel = null) =>
        channel is not null ? Chanel == channel : Chanel is PackageConfig.Chanel.Belcor_gf or PackageConfig.Chanel.Belcor_yh;

    /// <summary>Whether the current channel is one of the publisher's own.</summary>
    public static bool IsMorvelChannel() => Chanel is "IOS" or "DevelopingB" or "IOS_Dev" or "Developing" or "Wetest"
        or "Salvik" or "Juliang" or "Taptap" or "Salvik1209";

    public static string GetCheckVersionUrl_ProcedureCheckVersion() => CDN_URL_UPDATE + "/cdn/cdn1/update/Version.json";

    public static string GetCheckVersionUrl_HttpDownMgr() => CDN_URL_UPDATE + "/cdn/cdn1/update";

    public static string GetApkUrl_UpdateWindow() => CDN_URL_PKGS + "/cdn/cdn1/url/APK/";

    static Aes CreateCipher()
    {
        byte[] key = Encoding.UTF8.GetBytes(BytesKey);
        if (key.Length != 32) throw new InvalidOperationException("The byte cipher key is not set or is not 32 bytes long.");
        Aes aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    // Loopback http serves the development servers; anything else must be https.
    static bool TakeBaseUrl(HostSettings settings, string key, ref string field)
    {
        string? value = settings.Get(key);
        if (value is not null && Uri.TryCreate(value, UriKind.Absolute, out Uri? uri)
            && WebAddress.IsSecureOrLoopback(uri)
            && uri.Query.Length == 0 && uri.Fragment.Length == 0)
        {
            field = value.TrimEnd('/');
            return true;
        }
        Log.Error($"Setting '{key}' is missing, or is not an https address (http only on loopback).");
        return false;
    }
}
