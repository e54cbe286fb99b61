using System.Diagnostics;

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

    /// <summary>Runs the player with <paramref name="arguments"/> as a process of its own to its exit; throws unless it exits 0 within a minute.</summary>
    public static void Run(IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Assembly);
        foreach (string arg in arguments) start.ArgumentList.Add(arg);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync(), errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The player did not finish within a minute.");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"The player exited {process.ExitCode}: {output.Result}{errors.Result}");
    }
}
