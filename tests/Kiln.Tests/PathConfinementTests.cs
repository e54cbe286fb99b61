/*
 * Checks how PathConfinement treats names and paths against a root folder on the real file system.
 * The constructor lays out a root and a sibling folder outside it, joined by links of several
 * kinds, and xUnit repeats this for each test case, so no case sees another's files. Within is
 * given a name and must return a full path or null, while BelowRoot must turn a path into its part
 * below the root or null.
 */
using Kiln;

namespace Kiln.Tests;

/// <summary>The one rule for names from outside, against real folders and symbolic links.</summary>
public sealed class PathConfinementTests : IDisposable
{
    readonly TempFolder temp = new("kel-confine-");

    public PathConfinementTests()
    {
        Directory.CreateDirectory(temp["root/inner"]);
        Directory.CreateDirectory(temp["outside"]);
        temp.Write("outside/secret.txt", "secret");
        temp.Write("root/inner/file.txt", "inside");
        Directory.CreateSymbolicLink(temp["root/out"], temp["outside"]);
        Directory.CreateSymbolicLink(temp["root/in"], temp["root/inner"]);
        // A relative link that climbs out, a chain that ends outside, a loop and a dangling link.
        File.CreateSymbolicLink(temp["root/climb.txt"], "../outside/secret.txt");
        // This link points to another link, so only following the whole chain shows that it ends
        // outside.
        File.CreateSymbolicLink(temp["root/chain.txt"], temp["root/climb.txt"]);
        // A link may be made before its target exists, which is what lets these two point at each
        // other.
        File.CreateSymbolicLink(temp["root/loop1"], temp["root/loop2"]);
        File.CreateSymbolicLink(temp["root/loop2"], temp["root/loop1"]);
        // The target is never written. The name must still be refused, because the place it points
        // to lies outside the root.
        File.CreateSymbolicLink(temp["root/dangling"], temp["outside/none.txt"]);
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// A name can be refused for its form alone: "inner/../inner/file.txt" would end up inside, and
    /// "a..b" climbs nowhere, yet both must give null.
    /// </summary>
    [Theory]
    [InlineData("inner/file.txt", true)]
    [InlineData("in/file.txt", true)]             // a link that stays inside
    [InlineData("new/not/yet/made.txt", true)]    // parts that do not exist yet are kept as they are
    [InlineData("out/secret.txt", false)]
    [InlineData("out", false)]
    [InlineData("climb.txt", false)]
    [InlineData("chain.txt", false)]
    [InlineData("loop1", false)]
    [InlineData("loop1/x", false)]
    [InlineData("dangling", false)]
    [InlineData("inner/../inner/file.txt", false)]
    [InlineData("a..b", false)]
    [InlineData("inner//file.txt", false)]
    [InlineData("./inner/file.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("inner\\file.txt", false)]
    [InlineData("c:file.txt", false)]
    [InlineData("file\u0000.txt", false)]
    [InlineData("file\u007f.txt", false)]
    [InlineData("file\u0085.txt", false)]
    [InlineData("", false)]
    public void A_name_stays_only_when_it_is_plain_and_its_real_location_is_inside(string name, bool inside)
    {
        string? full = PathConfinement.Within(temp["root"], name);
        Assert.Equal(inside, full is not null);
        // The result keeps the name as it was given and does not replace links by their targets:
        // "in/file.txt" comes back below root/in, not below root/inner.
        if (full is not null) Assert.Equal(System.IO.Path.GetFullPath(System.IO.Path.Combine(temp["root"], name)), full);
    }

    [Fact]
    public void A_root_reached_through_a_link_is_compared_by_its_real_location()
    {
        // The real location of inner/file.txt lies below root, not below alias, so the name is
        // accepted only if the root's own link is followed too.
        Directory.CreateSymbolicLink(temp["alias"], temp["root"]);
        Assert.NotNull(PathConfinement.Within(temp["alias"], "inner/file.txt"));
        Assert.Null(PathConfinement.Within(temp["alias"], "out/secret.txt"));
    }

    [Theory]
    [InlineData("sub/x.txt", "sub/x.txt")]
    [InlineData("{root}/sub/x.txt", "sub/x.txt")]
    [InlineData("{root}", null)]
    [InlineData("{root}-other/x.txt", null)]
    [InlineData("/elsewhere/x.txt", null)]
    [InlineData("", null)]
    public void A_full_path_is_taken_as_its_part_below_the_root(string path, string? below)
    {
        string root = temp["root"];
        // The temporary folder is known only at run time, so the rows write {root} for it. The row
        // "{root}-other/x.txt" begins with the same characters as the root but lies beside it, so
        // comparing plain text prefixes would wrongly take it.
        Assert.Equal(below, PathConfinement.BelowRoot(path.Replace("{root}", root), root));
    }
}
