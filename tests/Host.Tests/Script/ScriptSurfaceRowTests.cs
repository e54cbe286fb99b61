namespace Host.Tests.Script;

/// <summary>
/// The script surface from the scripts' side, over a live host environment: every listed member has
/// rows in Script/Rows/*.rows (format in <see cref="SurfaceRows"/>), each a call from Lua with
/// script-shaped arguments (tables, type tables, functions, nil, wrong types) and the value it gives
/// or the Lua error it raises. The rows run in a child process (<see cref="SurfaceRowRun"/>), the rows
/// of one file in order in one host environment, each row's setup making its own objects.
/// </summary>
public sealed class ScriptSurfaceRowTests : IClassFixture<SurfaceRowRun>
{
    readonly SurfaceRowRun run;

    public ScriptSurfaceRowTests(SurfaceRowRun run) => this.run = run;

    public static TheoryData<string> Files => new(SurfaceRows.All.Select(r => r.File).Distinct());

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_row_answers_as_written(string file)
    {
        List<string> failures = run.Failures(file);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
