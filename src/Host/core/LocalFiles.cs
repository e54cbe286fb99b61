using Kiln;

namespace Kel;

/// <summary>
/// File writes for the scripts' local data: confined to the persistent data folder, because the
/// scripts arrive over the network, and written to a temporary file first, so a crash mid-write
/// never leaves a torn file.
/// </summary>
internal static class LocalFiles
{
    /// <summary>The full path when it lies inside the persistent data folder; otherwise null, with a logged error.</summary>
    public static string? Confine(string path) => Confine(path, Application.PersistentDataPath);

    /// <summary>The full path when it lies inside <paramref name="folder"/>; otherwise null, with a logged error.</summary>
    public static string? Confine(string path, string folder)
    {
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (full.StartsWith(prefix, StringComparison.Ordinal)) return full;
        Kiln.Log.Error("Refused a path outside " + folder + ": " + path);
        return null;
    }

    /// <summary>Replaces the file's content through a temporary file in the same folder.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = path + ".tmp" + Environment.CurrentManagedThreadId;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
