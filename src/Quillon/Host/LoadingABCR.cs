using Kiln;
using Quillon;

/// <summary>An asynchronous bundle read in flight: its file, the engine request and the reading agent's handlers.</summary>
public sealed class LoadingABCR
{
    /// <summary>Creates the record of a read that an agent has started.</summary>
    public LoadingABCR(string path, IBundleRequest abcr, Action<EngineObject> callback, Action<IBundle> loadCb, LoadResourceAgentHelper helper)
    {
        this.path = path;
        this.abcr = abcr;
        this.callback = callback;
        this.loadCb = loadCb;
        this.helper = helper;
    }

    /// <summary>The bundle file.</summary>
    public string path;

    /// <summary>The engine's asynchronous bundle read.</summary>
    public IBundleRequest abcr;

    /// <summary>The agent's load-complete handler.</summary>
    public Action<EngineObject> callback;

    /// <summary>The agent's read-complete handler.</summary>
    public Action<IBundle> loadCb;

    /// <summary>The agent's file loader.</summary>
    public LoadResourceAgentHelper helper;

    /// <summary>
    /// Set when a synchronous load has taken the file over; only then does the agent stay silent
    /// about the read's outcome and progress.
    /// </summary>
    public bool TakenOver { get; internal set; }
}
