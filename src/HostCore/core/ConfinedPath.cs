using Kiln;

namespace Kel;

/// <summary>
/// Paths built from outside input (server file lists, record fields, script arguments) must stay in
/// their folder: this resolves a relative name under a root, or refuses it with a logged error.
/// </summary>
public static class ConfinedPath
{
    /// <summary>
    /// The full path of <paramref name="relativeName"/> under <paramref name="root"/>, or null (with
    /// an error line) when the name is empty, rooted, has "..", "." or empty segments, a backslash,
    /// a colon or a control character, or resolves outside the root.
    /// </summary>
    public static string? Resolve(string root, string relativeName)
    {
        if (!IsPlainRelativeName(relativeName))
        {
            Log.Error($"Refused the path '{Printable(relativeName)}': it must be a plain relative name.");
            return null;
        }
        string fullRoot = Path.GetFullPath(root).TrimEnd('/') + "/";
        string full = Path.GetFullPath(Path.Combine(fullRoot, relativeName));
        if (!full.StartsWith(fullRoot, StringComparison.Ordinal))
        {
            Log.Error($"Refused the path '{Printable(relativeName)}': it leaves its folder.");
            return null;
        }
        return full;
    }

    /// <summary>
    /// The full path of <paramref name="path"/> (absolute, or relative to <paramref name="root"/>) when it
    /// lies inside <paramref name="root"/>; otherwise null, with an error line. For paths the scripts pass.
    /// </summary>
    public static string? Contain(string path, string root)
    {
        string fullRoot = Path.GetFullPath(root).TrimEnd('/') + "/";
        string full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(fullRoot, path));
        if (full.StartsWith(fullRoot, StringComparison.Ordinal)) return full;
        Log.Error($"Refused the path '{Printable(path)}': it leaves {root}.");
        return null;
    }

    /// <summary>Whether the name is made of non-empty "/"-separated segments other than "." and "..".</summary>
    public static bool IsPlainRelativeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.StartsWith('/') || Path.IsPathRooted(name)) return false;
        foreach (char c in name)
            if (c < ' ' || c == '\\' || c == ':' || c == 0x7f) return false;
        foreach (string segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    static string Printable(string name) => new(name.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
