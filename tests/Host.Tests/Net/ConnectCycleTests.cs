using DevServers;
using Kel;

namespace Host.Tests.Net;

/// <summary>Runs alone, so that the process's socket and thread counts are its own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConnectCycles
{
    public const string Name = "Connect cycles";
}

[Collection(ConnectCycles.Name)]
public sealed class ConnectCycleTests
{
    // Sockets only: assemblies mapped by the test host while this runs are descriptors too, and would
    // count against a leak that is not there.
    static int OpenDescriptors() => Directory.GetFiles("/proc/self/fd").Count(fd =>
    {
        try { return new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true; }
        catch (IOException) { return false; }
    });

    static int ConnectorThreads() =>
        Directory.GetDirectories("/proc/self/task").Count(t =>
        {
            try { return File.ReadAllText(Path.Combine(t, "comm")).StartsWith("Connector", StringComparison.Ordinal); }
            catch (IOException) { return false; }
        });

    [Fact]
    public void A_thousand_connect_and_close_cycles_leave_no_thread_or_socket_behind()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var server = new GameServer();
        server.Start();
        var clock = new ManualConnectorClock();
        var settings = new ConnectorSettings { Clock = clock, TickMs = 5 };
        // Warm up the runtime's socket machinery so that its one-time descriptors are in the baseline.
        var warm = new Connector("127.0.0.1", server.Port, 0, settings);
        Assert.True(Wait.Until(() => warm.QueuedStates >= 2));
        Assert.True(ConnectorThreads() >= 1, "thread names are not visible");
        warm.Close();
        Assert.True(warm.ConnectThread!.Join(3000));
        Assert.True(Wait.Until(() => server.SessionCount == 0));
        // Connections that earlier tests left to time out may still hold a thread or a send
        // operation: the counts are taken against this baseline, not against zero.
        Wait.Until(() => ConnectorThreads() == 0, 1000);
        int baselineThreads = ConnectorThreads();
        int baselineIdle = Connector.IdleSendOperations;
        int baseline = OpenDescriptors();

        var all = new List<Connector>(1000);
        for (int i = 0; i < 1000; i++)
        {
            var c = new Connector("127.0.0.1", server.Port, i, settings);
            all.Add(c);
            // A third close at once (often while connecting), the rest once the server has answered.
            if (i % 3 != 0) Assert.True(Wait.Until(() => c.QueuedStates >= 2), "cycle " + i + " never opened");
            c.Close();
        }

        foreach (Connector c in all)
        {
            Assert.True(c.ConnectThread!.Join(5000), "a connect thread is still running");
            Assert.True(c.SocketReleased);
        }
        Assert.True(Wait.Until(() => server.SessionCount == 0, 10_000), "the server still holds sessions: " + server.SessionCount);
        Assert.True(Wait.Until(() => ConnectorThreads() <= baselineThreads), $"connector threads: {ConnectorThreads()} against {baselineThreads}");
        Assert.True(Wait.Until(() => OpenDescriptors() <= baseline + 4, 10_000), $"descriptors: {OpenDescriptors()} against {baseline}");
        Assert.True(Wait.Until(() => Connector.IdleSendOperations >= baselineIdle), $"idle send operations: {Connector.IdleSendOperations} against {baselineIdle}");
    }
}
