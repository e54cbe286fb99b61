using System.Text.Json;

namespace Host.Tests.Script;

/// <summary>
/// Runs every script-surface row in a child process, one host environment per rows file, and keeps
/// what became of each row. Rows assign the host's process-wide values and could, through a fault,
/// end their process; in the child neither reaches the test run.
/// </summary>
public sealed class SurfaceRowRun
{
    public const string Argument = "--surface-rows";

    /// <summary>What each printed line starts with; anything else on the output is the host's own.</summary>
    public const string LinePrefix = "surface-row ";

    /// <summary>A row (by file and line) and why it failed, or null when it answered as written.</summary>
    public readonly record struct Line(string Where, string? Failure);

    readonly Lazy<(ProgramRun Run, Dictionary<string, string?> Rows)> run = new(Start);

    /// <summary>The failures of one file's rows; a row the child printed nothing for failed by ending it.</summary>
    public List<string> Failures(string file)
    {
        var (program, rows) = run.Value;
        var failures = new List<string>();
        foreach (SurfaceRows.Row row in SurfaceRows.All.Where(r => r.File == file))
        {
            if (!rows.TryGetValue(row.Where, out string? failure))
            {
                failures.Add($"{row.Where} {row.Member}: the child run printed nothing for this row or after it: {program}");
                break;
            }
            if (failure is not null) failures.Add($"{row.Where} {row.Member}: {failure}");
        }
        if (rows.TryGetValue(file + ":0", out string? end) && end is not null) failures.Add(end);
        return failures;
    }

    static (ProgramRun, Dictionary<string, string?>) Start()
    {
        var (program, lines) = ChildProgram.Run(Argument, LinePrefix);
        var rows = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (string text in lines)
        {
            Line line = JsonSerializer.Deserialize<Line>(text);
            rows[line.Where] = line.Failure;
        }
        return (program, rows);
    }

    /// <summary>The child's side: every file's rows in order in a fresh host, one printed line per row.</summary>
    public static int RunAll()
    {
        foreach (string file in SurfaceRows.All.Select(r => r.File).Distinct())
        {
            using ScriptHostFixture f = ScriptExposureTests.Started();
            foreach (SurfaceRows.Row row in SurfaceRows.All.Where(r => r.File == file))
                Print(new Line(row.Where, SurfaceRows.Check(f.Env, row)));
            bool alive = f.Env.DoString("return 1 + 2", "after")[0] is 3L;
            Print(new Line(file + ":0", alive ? null : file + ": the environment stopped answering"));
        }
        return 0;
    }

    static void Print(Line line)
    {
        Console.Out.WriteLine(LinePrefix + JsonSerializer.Serialize(line));
        Console.Out.Flush();
    }
}
