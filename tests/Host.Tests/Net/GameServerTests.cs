/*
 * Drives a development game server over a real loopback TCP socket and checks both the frames that
 * come back and the lines that land in the server's journal. The constructor starts the server and
 * connects one client, so each test begins with a fresh server whose journal calls that connection
 * #1. Open does the handshake and yields the pad that GameWire.ClientData takes for enciphered
 * frames, so tests that send such frames call it first.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DevServers;
using Game;
using Google.Protobuf;

namespace Host.Tests.Net;

/// <summary>The development game server's own checks, driven by a raw client socket.</summary>
[Collection(NetStatics.Name)]
public sealed class GameServerTests : IDisposable
{
    readonly GameServer server = new();
    /// <summary>
    /// The five-second receive time-out turns a missing reply into a socket exception instead of a
    /// test that hangs.
    /// </summary>
    readonly Socket client = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };

    public GameServerTests()
    {
        server.Start();
        client.Connect(IPAddress.Loopback, server.Port);
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    (byte Cmd, byte[] Payload) Read() => ScriptedPeer.ReadFrame(client);

    /// <summary>
    /// Expects a 16-byte key in the OpenAck and derives the pad from it, so the pad belongs to the
    /// key this server just sent.
    /// </summary>
    byte[] Open()
    {
        client.Send(GameWire.Frame(GameWire.Open, new byte[8]));
        var (cmd, key) = Read();
        Assert.Equal(GameWire.OpenAck, cmd);
        Assert.Equal(16, key.Length);
        return GameWire.KeystreamPad(key);
    }

    [Fact]
    public void Enciphered_and_early_plain_frames_are_both_accepted_and_answered()
    {
        byte[] pad = Open();
        byte[] echo = new EchoReq { Data = Google.Protobuf.ByteString.CopyFromUtf8("x") }.ToByteArray();
        client.Send(GameWire.ClientData(9, (ushort)MsgId.EchoReq, echo, pad));
        // Without a pad the frame goes out plain, although a key has already been agreed.
        client.Send(GameWire.ClientData(10, (ushort)MsgId.EchoReq, echo));
        for (int i = 0; i < 2; i++)
        {
            var (cmd, payload) = Read();
            Assert.Equal(GameWire.Data, cmd);
            Assert.Equal((ushort)MsgId.EchoRsp, BinaryPrimitives.ReadUInt16BigEndian(payload));
        }
        // The plain frame was sent second, so waiting for its journal line lets the next check
        // read the enciphered one without a wait.
        Assert.True(server.WaitFor(e => e.EndsWith(" plain"), TimeSpan.FromSeconds(5)));
        Assert.Contains(server.Journal, e => e.EndsWith(" enciphered"));
    }

    [Theory]
    [InlineData("crc", GameWire.CrcError)]
    [InlineData("seq0", GameWire.CmdIndexError)]
    [InlineData("seq255", GameWire.CmdIndexError)]
    [InlineData("short", GameWire.SystemError)]
    [InlineData("unknown-cmd", GameWire.SystemError)]
    public void Bad_client_frames_are_answered_with_their_error_command(string kind, byte expected)
    {
        byte[] pad = Open();
        byte[] frame = kind switch
        {
            "crc" => GameWire.ClientData(1, 1, [1, 2, 3], pad),
            "seq0" => GameWire.ClientData(0, 1, [], pad),
            "seq255" => GameWire.ClientData(255, 1, [], pad),
            "short" => GameWire.Frame(GameWire.Data, [1, 2, 3]),
            _ => GameWire.Frame(99, []),
        };
        // XOR with a non-zero value is certain to change the last byte, and doing it after the
        // frame is built leaves the checksum stale.
        if (kind == "crc") frame[^1] ^= 0x55;
        client.Send(frame);
        Assert.Equal(expected, Read().Cmd);
        // The connection stays usable.
        client.Send(GameWire.Frame(GameWire.Ping, new byte[8]));
        Assert.Equal(GameWire.Pong, Read().Cmd);
    }

    [Fact]
    public void A_sequence_gap_is_noted_and_not_refused()
    {
        byte[] pad = Open();
        client.Send(GameWire.ClientData(253, 99, [], pad));
        client.Send(GameWire.ClientData(254, 99, [], pad));
        client.Send(GameWire.ClientData(1, 99, [], pad));
        client.Send(GameWire.ClientData(5, 99, [], pad));
        for (int i = 0; i < 4; i++) Assert.Equal(GameWire.Data, Read().Cmd);
        // Numbers run from 1 to 254, since 0 and 255 are refused, so 254 to 1 counts as
        // consecutive. The opening 253 has no predecessor to miss, which leaves 1 to 5 as the one
        // gap.
        Assert.Equal(["seq-gap #1 1->5"], server.Journal.Where(e => e.StartsWith("seq-gap")));
    }

    /// <summary>
    /// The last case is 10 MiB (10,485,760) plus one byte. The header alone is sent, so the server
    /// has to refuse on the length before any payload arrives.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(10_485_761)]
    public void A_bad_frame_length_closes_the_connection(int n)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, n);
        client.Send(header);
        Assert.True(ScriptedPeer.SeesClose(client));
        Assert.True(server.WaitFor(e => e == "close #1 bad-length " + n, TimeSpan.FromSeconds(5)));
    }
}
