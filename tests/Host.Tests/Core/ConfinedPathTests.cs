/*
 * Checks that ConfinedPath.Resolve returns a full path below the root for plain relative names and
 * null for names that could lead elsewhere.
 */
using Kel;

namespace Host.Tests.Core;

public sealed class ConfinedPathTests
{
    /// <summary>
    /// Two dots are refused even inside a segment, as in a..b/c, and so are backslashes and colons.
    /// </summary>
    [Theory]
    [InlineData("Lua/Main.ludat", true)]
    [InlineData("ui/a.dat", true)]
    [InlineData("a..b/c", false)]
    [InlineData("../x", false)]
    [InlineData("Lua/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Lua//x", false)]
    [InlineData("Lua/./x", false)]
    [InlineData("Lua\\x", false)]
    [InlineData("C:x", false)]
    [InlineData("a\0b", false)]
    [InlineData("", false)]
    public void Only_plain_relative_names_resolve_under_the_root(string name, bool allowed)
    {
        string root = Path.Combine(Path.GetTempPath(), "confined-root");
        string? full = ConfinedPath.Resolve(root, name);
        Assert.Equal(allowed, full is not null);
        // The slash matters: without it a sibling such as confined-root2 would pass the prefix
        // test.
        if (full is not null) Assert.StartsWith(Path.GetFullPath(root) + "/", full);
    }
}
