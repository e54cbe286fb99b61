namespace Player.Tests;

/// <summary>Folders of the checkout the tests run from.</summary>
public static class RepositoryPaths
{
    /// <summary>The folder holding KelHost.sln, found above the test's own folder.</summary>
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KelHost.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("KelHost.sln was not found above the test folder.");
    }

    /// <summary>The built player (Player.dll) of the same configuration as the tests.</summary>
    public static string PlayerAssembly
    {
        get
        {
            // Tests run from tests/Player.Tests/bin/<configuration>/<framework>/.
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = here.Name, configuration = here.Parent!.Name;
            string built = Path.Combine(Root, "src", "Player", "bin", configuration, framework, "Player.dll");
            return File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "Player.dll");
        }
    }
}
