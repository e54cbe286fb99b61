namespace DevServers;

/// <summary>What <see cref="DevServerHost"/> starts: the update tree to serve and both servers' ports.</summary>
public sealed class DevServerOptions
{
    /// <summary>The Packer server tree the update server serves.</summary>
    public required string TreePath { get; init; }

    /// <summary>The game server's options; its port 0 takes a free one.</summary>
    public GameServerOptions Game { get; init; } = new();

    /// <summary>The update server's loopback port; 0 takes a free one.</summary>
    public int UpdatePort { get; init; }
}
