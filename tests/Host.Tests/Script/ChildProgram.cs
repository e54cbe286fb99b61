using System.Diagnostics;

namespace Host.Tests.Script;

/// <summary>
/// Runs the test assembly as a child program with one argument and keeps the output lines that carry
/// a given prefix: rows that could end their process run there, so that such a row fails alone.
/// </summary>
public static class ChildProgram
{
    /// <summary>How long a child may take before the run fails (a hang guard, never a measure).</summary>
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>The child's run and the rest of every output line that started with <paramref name="prefix"/>.</summary>
    public static (ProgramRun Run, List<string> Lines) Run(string argument, string prefix)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the child run {argument} did not finish within {Limit}");
        }
        var program = new ProgramRun(process.ExitCode, output.Result, errors.Result);
        var lines = program.Output.Split('\n')
            .Where(l => l.StartsWith(prefix, StringComparison.Ordinal))
            .Select(l => l[prefix.Length..].TrimEnd('\r'))
            .ToList();
        return (program, lines);
    }
}
