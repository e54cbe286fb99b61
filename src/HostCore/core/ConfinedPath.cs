using Kiln;

namespace Kel;

/// <summary>
/// Paths built from outside input (server file lists, record fields, script arguments) must stay in
/// their folder: this resolves a name under a root by the host's one rule
/// (<see cref="PathConfinement"/>), or refuses it with a logged error.
/// </summary>
public static class ConfinedPath
{
    /// <summary>
    /// The full path of <paramref name="relativeName"/> under <paramref name="root"/>, or null (with an
    /// error line) when the name is not a plain relative name or its real location leaves the root.
    /// </summary>
    public static string? Resolve(string root, string relativeName)
    {
        if (!PathConfinement.IsPlainRelativeName(relativeName))
        {
            Log.Error($"Refused the path '{Printable(relativeName)}': it must be a plain relative name.");
            return null;
        }
        string? full = PathConfinement.Within(root, relativeName);
        if (full is null) Log.Error($"Refused the path '{Printable(relativeName)}': it leaves its folder.");
        return full;
    }

    /// <summary>
    /// The full path of <paramref name="path"/> (a full path inside <paramref name="root"/>, or a name
    /// relative to it) when its part below the root passes the rule; otherwise null, with an error line.
    /// For paths the scripts pass.
    /// </summary>
    public static string? Contain(string? path, string root)
    {
        string? full = PathConfinement.BelowRoot(path, root) is { } below ? PathConfinement.Within(root, below) : null;
        if (full is null) Log.Error($"Refused the path '{Printable(path ?? "")}': it leaves {root}.");
        return full;
    }

    /// <summary>The full path of <paramref name="path"/> inside the first of <paramref name="roots"/> that holds it, or null (logged).</summary>
    public static string? ContainInAny(string? path, params string[] roots)
    {
        // A relative name is taken under the first root only.
        bool rooted = !string.IsNullOrEmpty(path) && (path[0] == '/' || Path.IsPathRooted(path));
        for (int i = 0; i < roots.Length; i++)
        {
            if (!rooted && i > 0) break;
            if (PathConfinement.BelowRoot(path, roots[i]) is { } below && PathConfinement.Within(roots[i], below) is { } full)
                return full;
        }
        Log.Error($"Refused the path '{Printable(path ?? "")}': it leaves {string.Join(" and ", roots)}.");
        return null;
    }

    /// <summary>The host's rule for a name from outside: see <see cref="PathConfinement.IsPlainRelativeName"/>.</summary>
    public static bool IsPlainRelativeName(string name) => PathConfinement.IsPlainRelativeName(name);

    static string Printable(string name) => new(name.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
