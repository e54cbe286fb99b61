using System.Diagnostics;
using System.Text;
using DevServers;
using Host.Tests.Core;
using Kel;

namespace Host.Tests.Update;

/// <summary>An update whose process is killed in the middle, then started again on the same folders.</summary>
[Collection(HostStatics.Name)]
public class KilledUpdateTests
{
    /// <summary>How long the child may take to reach the point of the kill (a hang guard, never a measure).</summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_killed_update_process_leaves_nothing_half_written_in_place_and_the_next_start_fetches_only_what_is_missing()
    {
        using var f = new UpdateFixture();
        UpdateFixture.Content old = UpdateFixture.Content.Base();
        f.BuildPackage(old);
        // The two held scripts are larger than the lane's write buffer, so half of each is on disk when the process dies.
        string big = new('x', 300_000);
        var newer = old.With(script: "Main", scriptText: "return 2").With(script: "Hero", scriptText: $"return 'hero {big}'")
            .With(script: "Map", scriptText: $"return 'map {big}'").With(file: "UI/a.txt", bytes: [9, 9, 9]);
        string versionDir = f.BuildServer(newer, 6, 8);
        f.StartServer();
        f.Faults.Add("/Android/Lua/Hero.ludat", UpdateFault.StallHalfway);
        f.Faults.Add("/Android/Lua/Map.ludat", UpdateFault.StallHalfway);
        string journal = Path.Combine(f.UpdateFolder, "updating.dat");
        string hero = Path.Combine(f.UpdateFolder, "Lua", "Hero.ludat");
        string map = Path.Combine(f.UpdateFolder, "Lua", "Map.ludat");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(UpdateUntilKilled).Assembly.Location);
        start.ArgumentList.Add(UpdateUntilKilled.Argument);
        start.ArgumentList.Add(f.Root);
        start.ArgumentList.Add(f.Server!.BaseUrl);
        string[] journalled;
        string[] halves;
        using (Process child = Process.Start(start)!)
        {
            Task<string> output = child.StandardOutput.ReadToEndAsync();
            Task<string> errors = child.StandardError.ReadToEndAsync();
            try
            {
                // Both bundles stored and journalled, both held scripts half-written in their lanes.
                var guard = Stopwatch.StartNew();
                while (!(Journal(journal).Count(n => !n.StartsWith("Lua/", StringComparison.Ordinal)) == 2 && HalfWrittenLanes(f).Length == 2))
                {
                    if (child.HasExited || guard.Elapsed > Limit)
                        Assert.Fail($"the child did not reach the kill: exit {(child.HasExited ? child.ExitCode : "none")}\n{(child.HasExited ? Said(output) + Said(errors) : "")}");
                    Thread.Sleep(10);
                }
            }
            finally
            {
                if (!child.HasExited) child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            journalled = Journal(journal);
            halves = HalfWrittenLanes(f);
        }

        Assert.Equal(2, halves.Length);
        long whole = Math.Min(new FileInfo(Path.Combine(versionDir, "Lua", "Hero.ludat")).Length, new FileInfo(Path.Combine(versionDir, "Lua", "Map.ludat")).Length);
        Assert.All(halves, h => Assert.InRange(new FileInfo(h).Length, 1, whole - 1));
        Assert.DoesNotContain("Lua/Hero.ludat", journalled);
        Assert.DoesNotContain("Lua/Map.ludat", journalled);
        // What stands in place of the held scripts is still the package's copy, not the half that arrived.
        string seed = Path.Combine(f.Streaming, "Android", "Lua");
        Assert.Equal(File.ReadAllBytes(Path.Combine(seed, "Hero.ludat")), File.ReadAllBytes(hero));
        Assert.Equal(File.ReadAllBytes(Path.Combine(seed, "Map.ludat")), File.ReadAllBytes(map));
        Assert.Equal("Salvik|1.0.0|5|7", f.RecordText());

        int before = f.FileRequests.Count();
        f.Faults.Clear();
        HttpDownMgr mgr = f.Start();
        f.RunToGame();

        // The next start fetches the scripts the journal lacks, then the script list; nothing journalled again.
        string[] fetched = f.FileRequests.Skip(before).ToArray();
        string[] changed = ["Lua/Hero.ludat", "Lua/Main.ludat", "Lua/Map.ludat"];
        Assert.Equal(changed.Except(journalled).Append("Lua/luaMd5Files.dat").Order(), fetched.Where(p => p.StartsWith("Lua/", StringComparison.Ordinal)).Order());
        Assert.Empty(fetched.Intersect(journalled));
        Assert.Equal(changed.Except(journalled).Count(), mgr.toatl);
        Dictionary<string, string> installed = HttpDownMgr.GetLuaFiles(File.ReadAllBytes(Path.Combine(f.UpdateFolder, "Lua", "luaMd5Files.ludat")));
        foreach (string script in changed)
            Assert.Equal(installed[script], UpdateFixture.Md5(File.ReadAllBytes(Path.Combine(f.UpdateFolder, script))));
        Assert.False(File.Exists(journal));
        Assert.Empty(Directory.EnumerateFiles(f.UpdateFolder, ".lane*"));
        Assert.Equal("Salvik|1.0.0|6|8", f.RecordText());
        Assert.Equal("StartGameForLua", f.Engine!.ActiveScene.Name);
    }

    // Only read once the child has exited, when its output is complete.
    static string Said(Task<string> stream) => stream.GetAwaiter().GetResult();

    static string[] Journal(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8).Split('|', StringSplitOptions.RemoveEmptyEntries) : []; }
        catch (IOException) { return []; }
    }

    static string[] HalfWrittenLanes(UpdateFixture f) =>
        Directory.Exists(f.UpdateFolder)
            ? Directory.EnumerateFiles(f.UpdateFolder, ".lane*.part").Where(HasBytes).ToArray()
            : [];

    // The update process may still be renaming its lanes while the folder is listed.
    static bool HasBytes(string path)
    {
        try { return new FileInfo(path).Length > 0; }
        catch (IOException) { return false; }
    }
}
