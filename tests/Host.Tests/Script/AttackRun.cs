using System.Diagnostics;
using System.Text.Json;

namespace Host.Tests.Script;

/// <summary>
/// Starts the test assembly once as a child process running every attack row and keeps what each
/// row printed, for the attack tests to read.
/// </summary>
public sealed class AttackRun
{
    /// <summary>How long the child may take before the run fails (a hang guard, never a measure).</summary>
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>What one attack row came to in the child.</summary>
    public readonly record struct Result(bool Refused, bool Alive, string Message);

    readonly Lazy<(ProgramRun Run, Dictionary<int, Result> Rows)> run = new(Start);

    public Result Row(int index)
    {
        var (program, rows) = run.Value;
        Assert.True(rows.TryGetValue(index, out Result result), $"the attack run printed nothing for row {index}: {program}");
        return result;
    }

    public void AssertEndedNormally()
    {
        var (program, rows) = run.Value;
        Assert.True(program.ExitCode == 0, $"the attack run did not end normally: {program}");
        Assert.Equal(ScriptAttacks.Rows.Length, rows.Count);
    }

    static (ProgramRun, Dictionary<int, Result>) Start()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ScriptAttacks).Assembly.Location);
        start.ArgumentList.Add(ScriptAttacks.Argument);
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the attack run did not finish within {Limit}");
        }
        var program = new ProgramRun(process.ExitCode, output.Result, errors.Result);
        var rows = new Dictionary<int, Result>();
        foreach (string line in program.Output.Split('\n'))
        {
            if (!line.StartsWith(ScriptAttacks.LinePrefix, StringComparison.Ordinal)) continue;
            string rest = line[ScriptAttacks.LinePrefix.Length..].TrimEnd('\r');
            int space = rest.IndexOf(' ');
            rows[int.Parse(rest[..space], System.Globalization.CultureInfo.InvariantCulture)] = JsonSerializer.Deserialize<Result>(rest[(space + 1)..]);
        }
        return (program, rows);
    }
}
