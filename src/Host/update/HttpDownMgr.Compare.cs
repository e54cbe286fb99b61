using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using Kel;
using Kiln;

// The four lists (installed and server, resources and scripts) and their comparison into the
// files to download.
public sealed partial class HttpDownMgr
{
    /// <summary>One resource of a version list, as the downloader compares and checks it.</summary>
    public sealed class AssetFileInfo
    {
        public string name = "";
        /// <summary>CRC-32 of the uncompressed file.</summary>
        public int hashCode;
        /// <summary>Bytes of the compressed file as served.</summary>
        public int zipLength;
        /// <summary>CRC-32 of the compressed file.</summary>
        public int zipHashCode;
        /// <summary>Bytes of the uncompressed file; bounds the decompression.</summary>
        public int length = -1;
    }

    /// <summary>One file to fetch, tagged with the list it came from.</summary>
    public sealed class UpdateEntry(string name, bool script)
    {
        public string Name { get; } = name;
        public bool Script { get; } = script;
        /// <summary>Failed tries so far.</summary>
        public int Failures;
        /// <summary>Real seconds since start-up before which it is not tried again.</summary>
        public float RetryAt;

        public override string ToString() => Name;
    }

    /// <summary>Name of the update journal in the update folder.</summary>
    public const string JournalName = "updating.dat";

    /// <summary>Bytes counted for every script in the size estimate.</summary>
    public int luaSize = 6144;

    public Dictionary<string, AssetFileInfo> LocalDic = new(StringComparer.Ordinal);
    public Dictionary<string, AssetFileInfo> severDic = new(StringComparer.Ordinal);
    public Dictionary<string, string> localLuaDic = new(StringComparer.Ordinal);
    public Dictionary<string, string> severLuaDic = new(StringComparer.Ordinal);

    /// <summary>Loads still to arrive before the comparison runs.</summary>
    public int needWait;

    /// <summary>Estimated bytes to download.</summary>
    public long needUpLength;

    /// <summary>The files to fetch, in order.</summary>
    public readonly List<UpdateEntry> upList = [];

    /// <summary>The server's version list, decompressed and checked.</summary>
    public byte[]? resServerBytes;

    /// <summary>The server's script list, as served.</summary>
    public byte[]? luaServerBytes;

    void StartComparison()
    {
        needWait = 4;
        needUpLength = 0;
        LoadInstalledList();
        LoadInstalledScripts();
        string listUrl = curChanelUpUrl + "/" + ResourceVersionList.ServerFileName(serverInfo!.VersionListHashCode);
        HelpersBridge.RedLog("LoadServer:" + listUrl);
        LoadBytes(listUrl, OnServerList);
        LoadBytes(curChanelUpUrl + "/Lua/" + HelpersBridge.luaFileName + ".dat", OnServerScripts);
    }

    void LoadInstalledList()
    {
        if (File.Exists(localResPerPath))
        {
            LocalDic = ReadInstalledList(File.ReadAllBytes(localResPerPath));
            CompereFiles();
            return;
        }
        LoadStreamingBytes(resVerName, bytes =>
        {
            try { HelpersBridge.WriteFileBytes(localResPerPath, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("list.dat could not be stored: " + e.Message); }
            LocalDic = ReadInstalledList(bytes);
            CompereFiles();
        });
    }

    // An installed list that cannot be read counts as empty: everything is fetched again, which
    // fails on the safe side.
    static Dictionary<string, AssetFileInfo> ReadInstalledList(byte[] bytes)
    {
        try { return VersionParse(bytes); }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return new(StringComparer.Ordinal);
        }
    }

    void LoadInstalledScripts()
    {
        try { localLuaDic = GetLuaFiles(File.ReadAllBytes(HelpersBridge.LuaVersionPath)); }
        catch (Exception e) when (e is IOException or InvalidDataException or CryptographicException)
        {
            Log.Error("The installed script list is unusable: " + e.Message);
            localLuaDic = new(StringComparer.Ordinal);
        }
        CompereFiles();
    }

    // Checked, decompressed, read and vetted before anything of it is used; any fault is a failed
    // request, so a list that does not parse is never written as the installed one.
    bool OnServerList(byte[] served)
    {
        SetDes(19);
        VersionInfo info = serverInfo!;
        if (served.Length != info.VersionListZipLength || ResourceVersionList.Crc32Of(served) != info.VersionListZipHashCode)
        {
            Log.Error("The server's version list does not match its length and CRC in Version.json.");
            return false;
        }
        byte[] raw;
        try { raw = Gunzip(served, info.VersionListLength); }
        catch (InvalidDataException e)
        {
            Log.Error("The server's version list does not unpack: " + e.Message);
            return false;
        }
        if (raw.Length != info.VersionListLength || ResourceVersionList.Crc32Of(raw) != info.VersionListHashCode)
        {
            Log.Error("The server's unpacked version list does not match its length and CRC in Version.json.");
            return false;
        }
        Dictionary<string, AssetFileInfo> map;
        try { map = VersionParse(raw); }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            return false;
        }
        foreach (string name in map.Keys)
        {
            if (!IsAllowedResourceName(name))
            {
                Log.Error("The server's version list names a file that may not be stored: " + name);
                return false;
            }
        }
        resServerBytes = raw;
        severDic = map;
        CompereFiles();
        return true;
    }

    bool OnServerScripts(byte[] served)
    {
        SetDes(20);
        Dictionary<string, string> map;
        try { map = GetLuaFiles(served); }
        catch (Exception e) when (e is InvalidDataException or CryptographicException)
        {
            Log.Error("The server's script list is unusable: " + e.Message);
            return false;
        }
        foreach (string key in map.Keys)
        {
            if (!IsAllowedScriptKey(key))
            {
                Log.Error("The server's script list names a file that may not be stored: " + key);
                return false;
            }
        }
        luaServerBytes = served;
        severLuaDic = map;
        CompereFiles();
        return true;
    }

    /// <summary>
    /// A resource name the server may give: a plain relative name whose stored file (name + ".dat")
    /// is none of the update folder's own files and no temporary file of the downloader.
    /// </summary>
    public static bool IsAllowedResourceName(string name) =>
        ConfinedPath.IsPlainRelativeName(name) && !name.Contains('|')
        && !name.Split('/').Any(s => s.StartsWith('.'))
        && !(name.Equals("list", StringComparison.OrdinalIgnoreCase)
             || name.Equals("chanelrecorder", StringComparison.OrdinalIgnoreCase)
             || name.Equals("updating", StringComparison.OrdinalIgnoreCase)
             || name.Equals("LudatUpdating", StringComparison.OrdinalIgnoreCase))
        && ResolvesInside(name + ".dat");

    /// <summary>A script key the server may give: "Lua/….ludat", plain, and not the script list itself.</summary>
    public static bool IsAllowedScriptKey(string key) =>
        ConfinedPath.IsPlainRelativeName(key) && !key.Contains('|')
        && key.StartsWith("Lua/", StringComparison.Ordinal) && key.EndsWith(HelpersBridge.luaExten, StringComparison.Ordinal)
        && !key.Split('/').Any(s => s.StartsWith('.'))
        && !key.Equals("Lua/" + HelpersBridge.luaFileName + HelpersBridge.luaExten, StringComparison.OrdinalIgnoreCase)
        && ResolvesInside(key);

    // The host's one rule: also a link in the update folder may not lead out of it.
    static bool ResolvesInside(string relative) => Kiln.PathConfinement.Within(UpdateFolder, relative) is not null;

    /// <summary>
    /// The name-to-record map of a version list, a later name replacing an earlier one. A list that
    /// cannot be read to its end throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static Dictionary<string, AssetFileInfo> VersionParse(byte[] bytes)
    {
        var map = new Dictionary<string, AssetFileInfo>(StringComparer.Ordinal);
        foreach (ResourceVersionList.Resource r in ResourceVersionList.ParseForDownload(bytes).Values)
        {
            // Keyed and stored by the full name, as the resource layer loads it.
            map[r.FullName] = new AssetFileInfo { name = r.FullName, hashCode = r.HashCode, zipLength = r.ZipLength, zipHashCode = r.ZipHashCode, length = r.Length };
        }
        return map;
    }

    /// <summary>The script key-to-digest map of a script list as stored or served.</summary>
    public static Dictionary<string, string> GetLuaFiles(byte[] bytes)
    {
        byte[] plain = HelpersBridge.BytesDecrypt(bytes) ?? throw new InvalidDataException("The script list is empty.");
        Dictionary<string, string> map = HelpersBridge.GetDicFromBytes2(plain) ?? new Dictionary<string, string>();
        map.Remove(HelpersBridge.luaVersionKey);
        return new Dictionary<string, string>(map, StringComparer.Ordinal);
    }

    /// <summary>Counts one arrived list; the fourth runs the comparison.</summary>
    public void CompereFiles()
    {
        if (--needWait > 0) return;
        upList.Clear();
        HashSet<string> journal = ReadJournal();
        foreach ((string name, AssetFileInfo info) in severDic)
        {
            if (journal.Contains(name) && StoredResourceMatches(info)) continue;
            if (LocalDic.TryGetValue(name, out AssetFileInfo? local) && local.hashCode == info.hashCode) continue;
            upList.Add(new UpdateEntry(name, script: false));
            needUpLength += info.zipLength;
        }
        foreach ((string key, string digest) in severLuaDic)
        {
            if (journal.Contains(key) && StoredScriptMatches(key, digest)) continue;
            if (localLuaDic.TryGetValue(key, out string? local) && local == digest) continue;
            upList.Add(new UpdateEntry(key, script: true));
            needUpLength += luaSize;
        }
        HelpersBridge.RedLog(Time.RealtimeSinceStartup + "   Down Count:" + upList.Count);
        toatl = upList.Count;
        downCout = 0;
        upWindow?.SetSizeCount((int)Math.Min(int.MaxValue, needUpLength / 1048576), upList.Count);
        upWindow?.SetProcessTotal(0);
        askWifiDown = 1;
        if (upList.Count == 0) UpdateDone();
    }

    HashSet<string> ReadJournal()
    {
        journalText.Clear();
        if (!File.Exists(updatedFilePath)) return [];
        try
        {
            // Kept as it is: the files of this update are appended to what an interrupted one left.
            journalText.Append(File.ReadAllText(updatedFilePath));
            return [.. journalText.ToString().Split('|')];
        }
        catch (IOException e)
        {
            Log.Error("The update journal could not be read: " + e.Message);
            return [];
        }
    }

    // The journal only names files; a name is taken as done only while its stored file is still the
    // one the server lists, so a journal left by an older update never passes old bytes as new.
    bool StoredResourceMatches(AssetFileInfo info)
    {
        string path = HelpersBridge.PathConcatenate(UpdateFolder, info.name + ".dat");
        if (!File.Exists(path)) return false;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var crc = new Crc32();
        crc.Append(file);
        return unchecked((int)crc.GetCurrentHashAsUInt32()) == info.hashCode;
    }

    bool StoredScriptMatches(string key, string digest)
    {
        string path = HelpersBridge.PathConcatenate(UpdateFolder, key);
        if (!File.Exists(path)) return false;
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(file)) == digest;
    }

    /// <summary>Unpacks gzip bytes, refusing more than <paramref name="limit"/> bytes of output.</summary>
    static byte[] Gunzip(byte[] served, int limit)
    {
        using var gzip = new GZipStream(new MemoryStream(served), CompressionMode.Decompress);
        using var output = new MemoryStream(Math.Max(0, limit));
        byte[] buffer = new byte[1 << 16];
        int n;
        while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > limit) throw new InvalidDataException("it unpacks to more than " + limit + " bytes");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }
}
