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
    // The process's sockets by inode. Other tests' leftovers (pooled web connections, a server's
    // listener, a name lookup) open and close sockets of their own while this runs, so what counts
    // is the sockets that appeared since the baseline, and of those only the ones that can be this
    // test's: TCP to or from the server's port, or in no table at all (never connected, or closed
    // by the system but still held by a descriptor).
    static HashSet<string> Sockets() => [.. Directory.GetFiles("/proc/self/fd").Select(fd =>
    {
        try { return new FileInfo(fd).LinkTarget; }
        catch (IOException) { return null; }
    }).OfType<string>().Where(t => t.StartsWith("socket:[", StringComparison.Ordinal)).Select(t => t[8..^1])];

    // Inode to "table local remote" of every socket the system lists.
    static Dictionary<string, string> SocketTables()
    {
        var found = new Dictionary<string, string>();
        foreach (string table in new[] { "tcp", "tcp6", "udp", "udp6", "unix", "netlink" })
        {
            string[] lines;
            try { lines = File.ReadAllLines("/proc/net/" + table); }
            catch (IOException) { continue; }
            foreach (string line in lines.Skip(1))
            {
                string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // tcp/udp: "sl local remote st ... uid timeout inode"; unix: "... inode path"; netlink: "... inode".
                string inode = table switch { "unix" => f.Length > 6 ? f[6] : "", "netlink" => f.Length > 9 ? f[9] : "", _ => f.Length > 9 ? f[9] : "" };
                if (inode.Length > 0) found.TryAdd(inode, table is "tcp" or "tcp6" or "udp" or "udp6" ? $"{table} {f[1]} {f[2]}" : table);
            }
        }
        return found;
    }

    static int PortOf(string address) => Convert.ToInt32(address[(address.LastIndexOf(':') + 1)..], 16);

    // The sockets opened since the baseline that can be this test's, and a description of all new ones.
    static (int Ours, string All) NewSockets(HashSet<string> baseline, int port)
    {
        Dictionary<string, string> tables = SocketTables();
        int ours = 0;
        var all = new List<string>();
        foreach (string inode in Sockets().Where(i => !baseline.Contains(i)))
        {
            string where = tables.GetValueOrDefault(inode, "unlisted");
            string[] f = where.Split(' ');
            bool mine = where == "unlisted" || f[0].StartsWith("tcp", StringComparison.Ordinal) && (PortOf(f[1]) == port || PortOf(f[2]) == port);
            if (mine) ours++;
            all.Add($"{inode}: {where}{(mine ? " (counted)" : "")}");
        }
        return (ours, string.Join(", ", all));
    }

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
        HashSet<string> baseline = Sockets();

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
        Assert.True(Wait.Until(() => NewSockets(baseline, server.Port).Ours <= 4, 10_000), "sockets left since the start: " + NewSockets(baseline, server.Port).All);
        Assert.True(Wait.Until(() => Connector.IdleSendOperations >= baselineIdle), $"idle send operations: {Connector.IdleSendOperations} against {baselineIdle}");
    }
}
