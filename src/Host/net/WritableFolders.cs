using Kiln;

namespace Kel;

/// <summary>Where downloads may write: the engine's writable data folder and its temporary folder, nothing else.</summary>
internal static class WritableFolders
{
    /// <summary>The full path when it lies inside one of the writable folders; null otherwise.</summary>
    public static string? Confine(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return IsUnder(full, Application.PersistentDataPath) || IsUnder(full, Application.TemporaryCachePath) ? full : null;
    }

    static bool IsUnder(string full, string root)
    {
        string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(r, StringComparison.Ordinal) && full.Length > r.Length;
    }
}
