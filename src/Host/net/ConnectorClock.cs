namespace Kel;

/// <summary>The client clock of a connection in whole milliseconds; tests put a clock of their own in its place.</summary>
internal interface IConnectorClock
{
    long CurrentMS();
}

/// <summary>Local wall-clock time since the connection class was first used, so a change of the device clock moves it.</summary>
internal sealed class LocalWallClock : IConnectorClock
{
    public static readonly LocalWallClock Instance = new();

    public long CurrentMS() => Connector.currentMS();
}

/// <summary>What a connection waits and ticks by; the defaults are the protocol's.</summary>
internal sealed class ConnectorSettings
{
    public static readonly ConnectorSettings Default = new();

    /// <summary>Longest wait for the TCP connect.</summary>
    public int ConnectWaitMs { get; init; } = 3000;

    /// <summary>Period of the tick loop.</summary>
    public int TickMs { get; init; } = Connector.IntervalSleepTime;

    public IConnectorClock Clock { get; init; } = LocalWallClock.Instance;
}
