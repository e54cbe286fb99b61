using System.Collections.Concurrent;

namespace Kiln;

/// <summary>
/// Work that must finish on the engine's thread: operations polled once per frame (scene loads,
/// bundle loads, web requests) and completions posted from other threads. Runs at the start of
/// every frame, so a routine waiting on an operation resumes in the frame it finished.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> posted = new();
    readonly List<Func<bool>> polled = [];
    readonly List<Func<bool>> adding = [];
    bool running;

    internal MainThreadQueue() { }

    /// <summary>Runs <paramref name="action"/> on the engine's thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Calls <paramref name="poll"/> once per frame until it answers true (finished).</summary>
    public void Poll(Func<bool> poll)
    {
        if (running) adding.Add(poll);
        else polled.Add(poll);
    }

    /// <summary>Runs what is due now; the engine calls it at the start of each frame.</summary>
    public void Run()
    {
        while (posted.TryDequeue(out Action? action))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        running = true;
        try
        {
            for (int i = 0; i < polled.Count; i++)
            {
                bool done;
                try { done = polled[i](); }
                catch (Exception e) { Log.Exception(e); done = true; }
                if (!done) continue;
                polled.RemoveAt(i);
                i--;
            }
        }
        finally { running = false; }
        if (adding.Count > 0)
        {
            polled.AddRange(adding);
            adding.Clear();
        }
    }
}
