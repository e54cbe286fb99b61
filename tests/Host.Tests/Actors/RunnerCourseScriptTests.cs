using Host.Tests.Core;
using Host.Tests.Script;

namespace Host.Tests.Actors;

/// <summary>The sample game's runner course, run by its own scripts in the scripting host, headless.</summary>
[Collection(HostStatics.Name)]
public sealed class RunnerCourseScriptTests
{
    [Fact]
    public void The_course_runs_from_its_start_to_a_death_report()
    {
        using var f = new ScriptHostFixture();
        foreach (string file in Directory.GetFiles(Path.Combine(Repository.Root, "content", "Lua"), "*.lua"))
            f.Packaged(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        f.Start();
        f.Env.DoString("Runner.Start()", "start");
        Assert.Equal("跑酷开始!", f.Env.DoString("return Game.status", "status")[0]);
        // Each side's body is coloured on a copy of the material the script gave it.
        object?[] runners = f.Env.DoString("return Runner.player, Runner.enemy", "runners");
        var (player, enemy) = ((CharacterController)runners[0]!, (CharacterController)runners[1]!);
        Assert.Equal((player.Blue, enemy.Red), (player.playerMeshrender!.Material!.Color, enemy.playerMeshrender!.Material!.Color));

        int frames = 0;
        while (f.Env.DoString("return Runner.report == nil", "wait")[0] is true && frames++ < 600) f.Frame();

        object?[] report = f.Env.DoString("return Runner.report.name, Runner.report.z, Runner.report.zones, table.concat(Runner.log, ' ')", "report");
        Assert.Equal("Player", report[0]);
        Assert.InRange((double)report[1]!, 12.0, 16.0);
        Assert.Equal(1L, report[2]);
        string log = (string)report[3]!;
        foreach (string heard in new[] { "centre+Player", "centre-Player", "Player+Enemy", "Player-Enemy", "Player+Battle", "dead Player" })
            Assert.Contains(heard, log);
        Assert.Equal(1, log.Split(' ').Count(w => w == "dead"));
        Assert.StartsWith("跑酷结束: Player 在 1", (string)f.Env.DoString("return Game.status", "status")[0]!);
        Assert.DoesNotContain(f.Log.Errors, e => e.Contains("Runner", StringComparison.Ordinal) || e.Contains("CharacterController", StringComparison.Ordinal) || e.Contains("Exception", StringComparison.Ordinal));

        // The death routine hides the runner after its second and puts it back at the start; then the
        // course is gone, and R builds a new one.
        for (int i = 0; i < 70; i++) f.Frame();
        Assert.Equal((false, false, 0f), (player.SceneObject.ActiveSelf, player.isDead, player.Transform.LocalPosition.Z));
        Assert.Equal([true, true], f.Env.DoString("return Runner.root == nil, Kiln.SceneObject.Find('Scence') == nil", "left"));
        f.Env.DoString("Runner.Start()", "again");
        Assert.Equal([true, "跑酷开始!"], f.Env.DoString("return Runner.player.SceneObject.ActiveSelf, Game.status", "again"));
        // Left before its end (Escape, or the road's button), the course goes just the same.
        for (int i = 0; i < 10; i++) f.Frame();
        Assert.Equal([true, false], f.Env.DoString("return Runner.Leave(), Runner.Leave()", "leave"));
        f.Frame();
        Assert.Equal([true, false], f.Env.DoString("return Kiln.SceneObject.Find('Scence') == nil, Runner.running", "left"));
    }
}
