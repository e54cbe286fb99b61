namespace DevServers;

/// <summary>How a <see cref="GameServer"/> listens and behaves; the defaults are those of a normal game server.</summary>
public sealed class GameServerOptions
{
    /// <summary>Loopback port to listen on; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>Length of the random key sent in OpenAck; 0 sends an OpenAck without a key.</summary>
    public int KeyLength { get; init; } = 16;

    /// <summary>Whether Pings are answered with Pongs.</summary>
    public bool AnswerPings { get; init; } = true;

    /// <summary>A connection that sends nothing for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Longest accepted login name, in characters.</summary>
    public int MaxAccountLength { get; init; } = 32;

    /// <summary>Longest accepted chat line, in characters.</summary>
    public int MaxChatLength { get; init; } = 256;

    /// <summary>Number of items in each role's bag.</summary>
    public int BagSize { get; init; } = 120;
}
