namespace Kel;

/// <summary>Transport asked for by the scripts; only <see cref="TCP"/> creates a connection.</summary>
public enum KelSocketType
{
    RakNet = 1,
    TCP = 2,
    KCP = 3,
}
