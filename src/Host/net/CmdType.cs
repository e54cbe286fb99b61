/*
 * Marks a frame's kind in the byte after its 4-byte length, on which Connector.ParsePacket
 * switches.
 */
namespace Kel;

/// <summary>The command byte of a game-protocol frame.</summary>
public enum CmdType : byte
{
    Kcp_DiscoverMTU_Req = 11,
    KCP_DiscoverMTU_Rsp = 12,
    KCP_Open = 13,
    KCP_OpenAck = 14,
    Ping = 201,
    Pong = 202,
    Open = 203,
    OpenAck = 204,
    CRC_ERROR = 205,
    CmdIndex_ERROR = 206,
    System_ERROR = 207,
    Heartbeat = 208,
    /// <summary>
    /// Received frames count as payload only from N = 2, this byte plus one.
    /// </summary>
    Data = 222,
}
