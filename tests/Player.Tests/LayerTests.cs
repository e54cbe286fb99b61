using System.Xml.Linq;

namespace Player.Tests;

/// <summary>
/// The project references of src/ and tools/ against the layers: a project may use the layers
/// below it (directly or through one between), never one beside or above it.
/// </summary>
public sealed class LayerTests
{
    /// <summary>The layers' arrows, one row a project: what it may use directly.</summary>
    static readonly Dictionary<string, string[]> Uses = new()
    {
        ["Player"] = ["Host", "DevServers", "Packer"],
        ["Host"] = ["Widgets", "Quillon", "Tweening", "Moonbind", "Moonbind.Generator", "DeviceSide"],
        ["Widgets"] = ["Kiln"],
        ["Quillon"] = ["HostCore"],
        ["HostCore"] = ["Kiln"],
        ["Tweening"] = ["Kiln"],
        // The binding stands on KeraLua alone.
        ["Moonbind"] = [],
        // The binding's source generator runs inside the compiler: an analyzer of Host, used by nothing at run time.
        ["Moonbind.Generator"] = [],
        ["DeviceSide"] = ["Kiln"],
        ["Kiln"] = [],
        ["DevServers"] = ["HostCore"],
        ["Packer"] = ["HostCore"],
    };

    /// <summary>Packages only one layer may take: the window library belongs to the engine.</summary>
    static readonly Dictionary<string, string> PackageOwners = new() { ["Raylib-cs"] = "Kiln" };

    static IEnumerable<string> Projects() =>
        new[] { "src", "tools" }.SelectMany(d => Directory.EnumerateFiles(Path.Combine(Repository.Root, d), "*.csproj", SearchOption.AllDirectories))
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    static IEnumerable<(string Kind, string Name)> References(string csproj) =>
        XDocument.Load(csproj).Descendants()
            .Where(e => e.Name.LocalName is "ProjectReference" or "PackageReference")
            .Select(e => (e.Name.LocalName, Path.GetFileNameWithoutExtension(e.Attribute("Include")!.Value)));

    /// <summary>Everything a project may reach: its arrows and theirs.</summary>
    static HashSet<string> Reach(string project)
    {
        var seen = new HashSet<string>();
        var todo = new Stack<string>(Uses.GetValueOrDefault(project, []));
        while (todo.TryPop(out string? next))
            if (seen.Add(next)) foreach (string below in Uses.GetValueOrDefault(next, [])) todo.Push(below);
        return seen;
    }

    /// <summary>What is wrong with one project's references, one line each.</summary>
    public static IEnumerable<string> Violations(string project, IEnumerable<(string Kind, string Name)> references)
    {
        if (!Uses.ContainsKey(project))
        {
            yield return $"{project} is no layer; add it to the layers (docs/architecture.md) and to this test";
            yield break;
        }
        HashSet<string> reach = Reach(project);
        foreach (var (kind, name) in references)
        {
            if (kind == "ProjectReference" && !reach.Contains(name)) yield return $"{project} -> {name} goes against the layers";
            if (kind == "PackageReference" && PackageOwners.TryGetValue(name, out string? owner) && owner != project)
                yield return $"{project} takes {name}, which only {owner} may";
        }
    }

    [Fact]
    public void Every_project_reference_follows_the_layers()
    {
        List<string> projects = [.. Projects()];
        Assert.True(projects.Count >= Uses.Count, "the projects were not found under " + Repository.Root);
        string[] wrong = [.. projects.SelectMany(p => Violations(Path.GetFileNameWithoutExtension(p), References(p)))];
        Assert.True(wrong.Length == 0, string.Join("\n", wrong));
    }

    [Theory]
    [InlineData("Widgets", "ProjectReference", "Tweening", true)]
    [InlineData("Kiln", "ProjectReference", "Widgets", true)]
    [InlineData("Quillon", "ProjectReference", "Host", true)]
    [InlineData("Host", "PackageReference", "Raylib-cs", true)]
    [InlineData("Host", "ProjectReference", "Kiln", false)]
    [InlineData("Player", "ProjectReference", "HostCore", false)]
    [InlineData("Kiln", "PackageReference", "Raylib-cs", false)]
    [InlineData("Scratch", "ProjectReference", "Kiln", true)]
    public void A_reference_against_the_layers_is_named(string project, string kind, string name, bool wrong) =>
        Assert.Equal(wrong, Violations(project, [(kind, name)]).Any());
}
