using System.Collections.Concurrent;

namespace DevServers;

/// <summary>What the update server does wrong on purpose, for tests of the downloader's failure paths.</summary>
public enum UpdateFault
{
    /// <summary>Answers 500.</summary>
    Fail,
    /// <summary>Serves the file with one byte changed.</summary>
    Corrupt,
    /// <summary>Accepts the request and never answers (until the client gives up or the fault is cleared).</summary>
    Stall,
    /// <summary>Sends the headers and the first half of the file, then holds the rest as <see cref="Stall"/> does.</summary>
    StallHalfway,
}

/// <summary>
/// Faults the update server applies to requests whose path contains a given text, each for a
/// number of requests or for good; and the log of every path asked for. Thread-safe: the test sets
/// faults while the server answers.
/// </summary>
public sealed class UpdateFaults
{
    readonly object gate = new();
    readonly List<(string Suffix, UpdateFault Fault, int Left)> faults = [];
    readonly ConcurrentQueue<string> requests = new();
    CancellationTokenSource release = new();

    /// <summary>Applies <paramref name="fault"/> to the next <paramref name="times"/> requests whose path contains <paramref name="part"/> (-1: every one).</summary>
    public void Add(string part, UpdateFault fault, int times = -1)
    {
        lock (gate) faults.Add((part, fault, times));
    }

    /// <summary>Removes every fault and lets stalled requests go (they are then answered normally).</summary>
    public void Clear()
    {
        CancellationTokenSource old;
        lock (gate)
        {
            faults.Clear();
            old = release;
            release = new CancellationTokenSource();
        }
        old.Cancel();
        old.Dispose();
    }

    /// <summary>Every request path in arrival order (GET and HEAD, served or not).</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    /// <summary>How many requests asked for a path ending in <paramref name="suffix"/>.</summary>
    public int CountOf(string suffix) => requests.Count(p => p.EndsWith(suffix, StringComparison.Ordinal));

    internal void Record(string path) => requests.Enqueue(path);

    internal (UpdateFault? Fault, CancellationToken Release) Take(string path)
    {
        lock (gate)
        {
            for (int i = 0; i < faults.Count; i++)
            {
                (string suffix, UpdateFault fault, int left) = faults[i];
                if (!path.Contains(suffix, StringComparison.Ordinal)) continue;
                if (left > 0)
                {
                    if (left == 1) faults.RemoveAt(i);
                    else faults[i] = (suffix, fault, left - 1);
                }
                return (fault, release.Token);
            }
            return (null, release.Token);
        }
    }
}
