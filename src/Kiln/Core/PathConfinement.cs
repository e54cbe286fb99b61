namespace Kiln;

/// <summary>
/// The one rule for names that come from outside (server file lists, record fields, script
/// arguments, package paths) and must stay inside a folder: a plain relative name, and a real
/// location, symbolic links followed, that is still inside the folder.
/// </summary>
public static class PathConfinement
{
    // More links than this on one path is a loop, or close enough to one.
    const int MaxLinks = 40;

    /// <summary>
    /// Whether the name is non-empty, not rooted, free of "..", "\", ":" and control characters
    /// (NUL included), and made of non-empty "/"-separated segments other than ".".
    /// </summary>
    public static bool IsPlainRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || Path.IsPathRooted(name)) return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (c is '\\' or ':' || char.IsControl(c)) return false;
        foreach (string segment in name.Split('/'))
            if (segment.Length == 0 || segment == ".") return false;
        return true;
    }

    /// <summary>
    /// The full path of <paramref name="relativeName"/> under <paramref name="root"/>, or null when the
    /// name is not plain or its real location (links followed) lies outside the root's real location.
    /// </summary>
    public static string? Within(string root, string relativeName)
    {
        if (!IsPlainRelativeName(relativeName)) return null;
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Join(fullRoot, relativeName));
        if (!IsBelow(full, fullRoot)) return null;
        string? realRoot = RealPath(fullRoot);
        string? real = RealPath(full);
        return realRoot is not null && real is not null && IsBelow(real, realRoot) ? full : null;
    }

    /// <summary>
    /// The part of <paramref name="path"/> below <paramref name="root"/>: the path itself when it is
    /// relative, the rest after the root when it is a full path inside it, otherwise null.
    /// </summary>
    public static string? BelowRoot(string? path, string root)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path[0] != '/' && !Path.IsPathRooted(path)) return path;
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (path.Length <= fullRoot.Length + 1 || !path.StartsWith(fullRoot, StringComparison.Ordinal)) return null;
        char separator = path[fullRoot.Length];
        return separator == '/' || separator == Path.DirectorySeparatorChar ? path[(fullRoot.Length + 1)..] : null;
    }

    /// <summary>
    /// The location of a full path with every symbolic link along it followed; parts that do not exist
    /// yet are kept as they are. Null when the links loop or cannot be read.
    /// </summary>
    public static string? RealPath(string fullPath)
    {
        int links = 0;
        return Follow(Path.GetFullPath(fullPath), ref links);
    }

    static string? Follow(string full, ref int links)
    {
        string? root = Path.GetPathRoot(full);
        if (string.IsNullOrEmpty(root)) return null;
        string current = root;
        foreach (string part in full[root.Length..].Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Join(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target is not null)
            {
                if (++links > MaxLinks) return null;
                string? followed = Follow(Path.GetFullPath(target, current), ref links);
                if (followed is null) return null;
                next = followed;
            }
            current = next;
        }
        return current;
    }

    static bool IsBelow(string full, string root) =>
        full.Length > root.Length + 1 && full.StartsWith(root, StringComparison.Ordinal)
        && (full[root.Length] == '/' || full[root.Length] == Path.DirectorySeparatorChar);
}
