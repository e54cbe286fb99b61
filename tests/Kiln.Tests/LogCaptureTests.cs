using Kiln;

namespace Kiln.Tests;

/// <summary>The test log capture hears its own test, not the tests running beside it.</summary>
public sealed class LogCaptureTests
{
    // Runs on a thread that starts with no flow of its own: a server's request thread, or (after
    // entering one) another test.
    static void Apart(Action action)
    {
        var thread = new Thread(() => action());
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
    }

    [Fact]
    public async Task A_capture_hears_what_its_test_starts_and_threads_of_no_test_but_not_another_test()
    {
        string tag = Guid.NewGuid().ToString("N");
        using var log = new LogCapture();
        Log.Info(tag + " test");
        await Task.Run(() => Log.Warning(tag + " task"));
        var thread = new Thread(() => Log.Error(tag + " thread"));
        thread.Start();
        thread.Join();
        Apart(() => Log.Info(tag + " no test"));
        Apart(() =>
        {
            using var other = new LogCapture();
            Log.Error(tag + " other captured test");
        });
        Apart(() =>
        {
            new LogFlowAttribute().Before(null!);
            Log.Error(tag + " other test");
        });

        Assert.Equal(["test", "task", "thread", "no test"],
            log.Messages.Where(m => m.StartsWith(tag, StringComparison.Ordinal)).Select(m => m[(tag.Length + 1)..]));
    }

    [Fact]
    public void A_test_without_a_capture_is_not_heard_by_the_capture_of_another()
    {
        string tag = Guid.NewGuid().ToString("N");
        LogCapture? other = null;
        Apart(() => other = new LogCapture());
        using (other)
        {
            Log.Error(tag);
            Assert.DoesNotContain(tag, other!.Messages);
        }
    }
}
