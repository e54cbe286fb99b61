namespace Bench.Road;

/// <summary>The player built beside the benchmarks.</summary>
static class PlayerBuild
{
    /// <summary>The player of the same configuration as the benchmarks (the bench project builds it).</summary>
    public static string Assembly
    {
        get
        {
            foreach (string configuration in new[] { "Release", "Debug" })
            {
                string built = Path.Combine(Repository.Root, "src", "Player", "bin", configuration, "net10.0", "Player.dll");
                if (File.Exists(built)) return built;
            }
            throw new FileNotFoundException("src/Player was not built.");
        }
    }
}
