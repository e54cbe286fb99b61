namespace Player.Tests;

/// <summary>The player built beside the tests.</summary>
public static class RepositoryPaths
{
    public static string Root => Repository.Root;

    public static string Content => Repository.Content;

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
