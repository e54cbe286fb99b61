using System.Text;
using Kiln;

namespace Kel;

/// <summary>Text files of the scripts in the cache folder "CacheDir" of the persistent data folder.</summary>
public sealed class FileManager
{
    static FileManager? instance;

    /// <summary>The cache folder; empty until first use.</summary>
    public string mCachePath = "";

    public static FileManager GetInstance() => instance ??= new FileManager();

    /// <summary>Stores the text under the file name in the cache folder; a failure is logged and leaves the old file.</summary>
    public void SaveToFile(string fileName, string text)
    {
        try
        {
            if (CachePath() is not { } cache) return;
            Directory.CreateDirectory(cache);
            string path = Path.Combine(cache, fileName).Replace('\\', '/');
            string? confined = ConfinedPath.Contain(path, cache);
            if (confined is null) return;
            SafeFile.WriteAllBytes(confined, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e)
        {
            Kiln.Log.Error("SaveFileData error!" + e.Message);
        }
    }

    /// <summary>The UTF-8 text of the cache file, or null when it does not exist.</summary>
    public string? GetFileData(string fileName)
    {
        if (CachePath() is not { } cache) return null;
        string path = Path.Combine(cache, fileName).Replace('\\', '/');
        string? confined = ConfinedPath.Contain(path, cache);
        return confined is not null && File.Exists(confined) ? File.ReadAllText(confined, Encoding.UTF8) : null;
    }

    /// <summary>Whether a file exists at exactly that path (not taken relative to the cache folder).</summary>
    public bool IsExitFile(string path) => File.Exists(path);

    // The scripts can set the field: a folder outside the data folder is refused (logged), so that
    // the cache cannot be pointed at the rest of the disk.
    string? CachePath()
    {
        if (mCachePath.Length == 0) mCachePath = Application.PersistentDataPath + "/CacheDir";
        return ConfinedPath.Contain(mCachePath, Application.PersistentDataPath) is null ? null : mCachePath;
    }
}
