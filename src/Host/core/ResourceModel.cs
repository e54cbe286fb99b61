namespace Kel;

/// <summary>The record of one asynchronous load: its path, its callbacks, its state and its residency.</summary>
public sealed class ResourceModel
{
    public string Path = "";
    public ResourceLoadCallback? LoadScuessCallback;
    public Callback? LoadFailCallback;
    public ResourceLoadState State;

    /// <summary>Real seconds since start-up when a script group load created the record.</summary>
    public float start;

    /// <summary>Whether the timed release must leave the loaded asset alone.</summary>
    public bool IsResident = true;
}
