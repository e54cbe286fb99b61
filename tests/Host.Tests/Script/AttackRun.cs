using System.Text.Json;

namespace Host.Tests.Script;

/// <summary>
/// Starts the test assembly once as a child process running every attack row and keeps what each
/// row printed, for the attack tests to read.
/// </summary>
public sealed class AttackRun
{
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
        var (program, lines) = ChildProgram.Run(ScriptAttacks.Argument, ScriptAttacks.LinePrefix);
        var rows = new Dictionary<int, Result>();
        foreach (string rest in lines)
        {
            int space = rest.IndexOf(' ');
            rows[int.Parse(rest[..space], System.Globalization.CultureInfo.InvariantCulture)] = JsonSerializer.Deserialize<Result>(rest[(space + 1)..]);
        }
        return (program, rows);
    }
}
