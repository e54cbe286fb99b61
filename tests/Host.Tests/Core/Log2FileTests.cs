/*
 * Checks when Log2File writes log lines to Log/Log.txt below the data folder, and what it keeps
 * when it cannot. Warnings are held back until an error, a failed assertion or a loss of focus
 * writes them out, and records that could not be written stay in listLog for a later Write2File.
 * Each test adds the component to a scene object, logs through the process-wide Kiln.Log, and
 * reads the file back. A token unique to the test marks its own lines.
 */
using System.Text.RegularExpressions;
using Kel;
using Kiln;

namespace Host.Tests.Core;

// The log is process-wide: an error logged by a test running alongside would write this test's
// pending warnings early, so these run on their own.
[CollectionDefinition("Log file", DisableParallelization = true)]
public sealed class LogFileCollection;

[Collection("Log file")]
public sealed class Log2FileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("log2file").FullName;
    readonly Engine engine;
    readonly string token = Guid.NewGuid().ToString("N");

    public Log2FileTests() =>
        engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = folder });

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Reads the file anew on each use, so a text needed for several checks is kept in a local. It
    /// throws when the file does not exist.
    /// </summary>
    string LogText => File.ReadAllText(Path.Combine(folder, "Log", "Log.txt"));

    // Other tests log in parallel through the same process-wide log, so only this test's lines count.
    string[] OwnLines() => LogText.Split('\n').Where(l => l.Contains(token) || l.StartsWith("=====")).ToArray();

    [Fact]
    public void Warnings_wait_and_an_error_writes_them_all_in_order_with_the_error_block()
    {
        var holder = new SceneObject("log");
        var log = holder.AddComponent<Log2File>();
        Kiln.Log.Warning($"w1 {token}");
        Kiln.Log.Warning($"w2 {token}");
        Kiln.Log.Warning($"w3 {token}");
        // Also shows that the component has already created the file, since reading a missing one
        // would throw.
        Assert.DoesNotContain(token, LogText);
        Kiln.Log.Error($"e1 {token}");
        Kiln.Log.Info($"info {token}");
        string text = LogText;
        // The lazy groups between the warnings let lines from other tests stand in between, while
        // the order w1, w2, w3, e1 is still enforced. The rule of 48 "=" must come directly before
        // the error line.
        Assert.Matches(new Regex(
            $@"Warning\[\d\d:\d\d:\d\d\.\d{{3}}\] w1 {token}\n(.*\n)*?Warning\[[^\]]+\] w2 {token}\n(.*\n)*?Warning\[[^\]]+\] w3 {token}\n(.*\n)*?={{48}}\nError\[[^\]]+\] e1 {token}\n"), text);
        Assert.DoesNotContain($"info {token}", text);
        int errorAt = text.IndexOf($"e1 {token}", StringComparison.Ordinal);
        // The search starts at the error's own text, so it finds the rule that closes the block
        // and not the one that opened it.
        int closing = text.IndexOf(new string('=', 48) + "\n", errorAt, StringComparison.Ordinal);
        Assert.Contains("Log2FileTests", text[errorAt..closing]); // the stack trace sits inside the block
        EngineObject.DestroyImmediate(holder);
        Assert.NotNull(log);
    }

    [Fact]
    public void An_assertion_is_an_error_block_and_losing_focus_writes_pending_warnings()
    {
        var holder = new SceneObject("log");
        holder.AddComponent<Log2File>();
        Kiln.Log.Assert(false, $"a1 {token}");
        Assert.Matches($@"={{48}}\nError\[[^\]]+\] a1 {token}\n", LogText);
        Kiln.Log.Warning($"w {token}");
        Assert.DoesNotContain($"w {token}", LogText);
        engine.SetFocus(false);
        // OwnLines keeps the "=" rules too, so the last line being a warning shows that no error
        // block was written after it.
        Assert.Contains($"Warning", OwnLines().Last());
        EngineObject.DestroyImmediate(holder);
    }

    [Fact]
    public void Switched_off_it_neither_listens_nor_writes()
    {
        var holder = new SceneObject("log", null);
        var log = holder.AddComponent<Log2File>();
        // Set before Instantiate, so that the copy starts with writing switched off.
        log.mBLog2File = false;
        EngineObject.Instantiate(holder);
        Kiln.Log.Error($"e {token}");
        Assert.False(File.Exists(Path.Combine(folder, "Log", "Log.txt")));
    }

    [Fact]
    public void The_handler_survives_an_unwritable_file_and_keeps_the_records()
    {
        var holder = new SceneObject("log");
        var log = holder.AddComponent<Log2File>();
        File.Delete(log.logFilePath);
        // A folder of the same name makes the write fail without relying on file permissions.
        Directory.CreateDirectory(log.logFilePath); // a folder where the file should be
        Kiln.Log.Error($"e {token}");
        Assert.Contains(log.listLog!, d => d.logMessage.Contains(token));
        Directory.Delete(log.logFilePath);
        // With the obstacle gone, the record kept in listLog is written without being logged
        // again.
        log.Write2File();
        Assert.Contains(token, LogText);
        EngineObject.DestroyImmediate(holder);
    }

    [Fact]
    public void A_log_path_moved_out_of_the_log_folder_is_not_written()
    {
        var holder = new SceneObject("log");
        var log = holder.AddComponent<Log2File>();
        string outside = Path.Combine(folder, "planted.txt");
        log.logFilePath = outside;
        // Logging must neither write to the moved path nor lose the record, which the next
        // assertions check separately.
        Kiln.Log.Error($"e {token}");
        Assert.False(File.Exists(outside));
        Assert.Contains(log.listLog!, d => d.logMessage.Contains(token));

        // A path that climbs out and back in is refused by the host's one rule for names, like any "..".
        log.logFilePath = Path.Combine(folder, "Log", "..", "Log", "Log.txt");
        // This path resolves to the real log file, yet nothing is written until the plain form is
        // assigned below.
        log.Write2File();
        Assert.DoesNotContain(token, LogText);
        log.logFilePath = Path.Combine(folder, "Log", "Log.txt");
        log.Write2File();
        Assert.Contains(token, LogText);

        // A relative name (what a script would assign) lands in the log folder, not the working folder.
        string relative = "planted-" + token + ".txt";
        log.logFilePath = relative;
        Kiln.Log.Error($"r {token}");
        log.Write2File();
        // A relative path is looked up from the working folder here, which is where a plain file
        // call would have put it.
        Assert.False(File.Exists(relative));
        Assert.Contains(token, File.ReadAllText(Path.Combine(folder, "Log", relative)));
        EngineObject.DestroyImmediate(holder);
    }
}
