namespace Bench.Road;

/// <summary>The checkout the benchmarks run from and the player built beside them.</summary>
static class Repository
{
    /// <summary>The folder holding KelHost.sln, found above the benchmark's own folder.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The player of the same configuration as the benchmarks (the bench project builds it).</summary>
    public static string PlayerAssembly
    {
        get
        {
            foreach (string configuration in new[] { "Release", "Debug" })
            {
                string built = Path.Combine(Root, "src", "Player", "bin", configuration, "net10.0", "Player.dll");
                if (File.Exists(built)) return built;
            }
            throw new FileNotFoundException("src/Player was not built.");
        }
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KelHost.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("KelHost.sln was not found above the benchmark folder.");
    }
}
