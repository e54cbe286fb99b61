namespace Kel;

/// <summary>The life of one game-server connection, as queued for the main thread.</summary>
public enum ConnectState
{
    Inited = 0,
    Connecting = 1,
    Connected = 2,
    Failed = 3,
    Closed = 4,
}
