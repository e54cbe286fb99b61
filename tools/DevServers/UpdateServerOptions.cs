namespace DevServers;

/// <summary>How an <see cref="UpdateServer"/> listens and what it serves.</summary>
public sealed class UpdateServerOptions
{
    /// <summary>The update-server tree (the folder holding "cdn" and "res"); nothing outside it is served.</summary>
    public required string TreePath { get; init; }

    /// <summary>Loopback port to listen on; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// Whether a version file whose resource address is loopback http is served pointing at this
    /// server instead, so that a tree built for one port works on whatever port the server got.
    /// </summary>
    public bool RebaseVersionFiles { get; init; } = true;

    /// <summary>Faults to apply and the request log; null serves every file faithfully.</summary>
    public UpdateFaults? Faults { get; init; }

    /// <summary>
    /// The game servers the login service at "/login" lists; null leaves "/login" unserved. Asked at
    /// every login, so it may change while the server runs.
    /// </summary>
    public Func<IReadOnlyList<GameServerEntry>>? GameServers { get; init; }
}
