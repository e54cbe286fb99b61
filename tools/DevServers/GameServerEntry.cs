namespace DevServers;

/// <summary>One game server of the login service's server list.</summary>
public sealed record GameServerEntry(int Id, string Name, string Host, int Port);
