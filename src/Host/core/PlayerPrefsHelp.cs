using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Kiln;

/// <summary>Whole objects stored as XML files, plain text files and UTF-8 conversion for the scripts.</summary>
public static partial class PlayerPrefsHelp
{
    static readonly UTF8Encoding utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    /// <summary>Writes the object's XML to (folder or the data folder) + "/" + name; false when it cannot.</summary>
    public static bool SaveLocalStorage(object value, string name, string folder)
    {
        try
        {
            // The scripts may pass nil for any argument; that is a failed store, not an error thrown at them.
            if (value is null || name is null || folder is null) throw new ArgumentNullException(nameof(value));
            string path = (folder.Length == 0 ? Application.PersistentDataPath : folder) + "/" + name;
            string? confined = Kel.ConfinedPath.Contain(path, Application.PersistentDataPath);
            if (confined is null)
            {
                Kiln.Log.Error("无法存储本地");
                return false;
            }
            Kel.SafeFile.WriteAllBytes(confined, SerializeBytes(value, value.GetType()));
            Kiln.Log.Info("SaveLocalStorage:" + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Kiln.Log.Error("无法存储本地");
            return false;
        }
    }

    /// <summary>The object stored under name in the data folder, or null when there is none or it cannot be read as a T.</summary>
    public static T? GetLocalStorage<T>(string name) where T : class
    {
        string path = Application.PersistentDataPath + "/" + name;
        string? confined = Kel.ConfinedPath.Contain(path, Application.PersistentDataPath);
        if (confined is null || !File.Exists(confined)) return null;
        try
        {
            return DeserializeObject(File.ReadAllText(confined), typeof(T)) as T
                ?? throw new InvalidDataException("not a " + typeof(T).Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException or XmlException)
        {
            Kiln.Log.Warning("没有本地数据");
            return null;
        }
    }

    /// <summary>The object's XML text for that type, exactly as stored in object files.</summary>
    public static string SerializeObject(object value, Type type) => UTF8ByteArrayToString(SerializeBytes(value, type));

    /// <summary>The object read from the UTF-8 bytes of the XML text.</summary>
    public static object? DeserializeObject(string text, Type type)
    {
        using var stream = new MemoryStream(StringToUTF8ByteArray(text));
        return new XmlSerializer(type).Deserialize(stream);
    }

    public static byte[] StringToUTF8ByteArray(string text) => Encoding.UTF8.GetBytes(text);

    public static string UTF8ByteArrayToString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>Creates or replaces the file with the text; the flag does not change what is written.</summary>
    public static void CreateTextFile(string path, string text, bool flag)
    {
        string? confined = Kel.ConfinedPath.Contain(path, Application.PersistentDataPath);
        if (confined is null) return;
        Kel.SafeFile.WriteAllBytes(confined, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The whole text of the file; the flag does not change the result. Null (logged) for a path outside the data folder.</summary>
    public static string? LoadTextFile(string path, bool flag)
    {
        // Scripts pass the path: outside the data folder lie the host's settings and other programs' files.
        string? confined = Kel.ConfinedPath.Contain(path, Application.PersistentDataPath);
        return confined is null ? null : File.ReadAllText(confined);
    }

    public static string Encrypt(string text) => text;

    public static byte[] LuaEncrypt(byte[] bytes) => HelpersBridge.BytesEncrypt(bytes);

    public static byte[] BytesEncrypt(byte[] bytes) => HelpersBridge.BytesEncrypt(bytes);

    /// <summary>
    /// The byte cipher's decryption. Unlike the bridge's there is no empty-buffer test: a null
    /// buffer fails, and an empty one is not a cipher text, so the cipher's failure reaches the caller.
    /// </summary>
    public static byte[] LuaDecrypt(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > 0) return HelpersBridge.BytesDecrypt(bytes)!;
        using Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(HelpersBridge.BytesKey);
        return aes.DecryptEcb(bytes, PaddingMode.PKCS7);
    }

    public static byte[] BytesDecrypt(byte[] bytes) => LuaDecrypt(bytes);

    public static string Decrypt(string text) => text;

    static byte[] SerializeBytes(object value, Type type)
    {
        using var stream = new MemoryStream();
        var settings = new XmlWriterSettings { Encoding = utf8WithMark, Indent = false };
        using (XmlWriter writer = XmlWriter.Create(stream, settings))
            new XmlSerializer(type).Serialize(writer, value);
        return stream.ToArray();
    }
}
