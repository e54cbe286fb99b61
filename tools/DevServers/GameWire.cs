using System.Buffers.Binary;

namespace DevServers;

/// <summary>
/// The game protocol as the server speaks it: command bytes, frame building, the client's checksum
/// and keystream. Written apart from the client's code on purpose, so the two check each other.
/// </summary>
public static class GameWire
{
    public const byte Ping = 201, Pong = 202, Open = 203, OpenAck = 204;
    public const byte CrcError = 205, CmdIndexError = 206, SystemError = 207, Data = 222;

    /// <summary>Largest frame length N either side accepts.</summary>
    public const int MaxFrameLength = 0xA00000;

    /// <summary>CRC-16/XMODEM, bit by bit.</summary>
    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte b in data)
        {
            crc ^= b << 8;
            for (int k = 0; k < 8; k++)
                crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x1021 : crc << 1;
            crc &= 0xFFFF;
        }
        return (ushort)crc;
    }

    /// <summary>
    /// The client's keystream for <paramref name="key"/>: an RC4 key schedule, then an output step that
    /// never swaps, restarted for every frame. It repeats every 512 bytes, so 512 bytes are enough.
    /// </summary>
    public static byte[] KeystreamPad(ReadOnlySpan<byte> key)
    {
        var s = new byte[256];
        for (int i = 0; i < 256; i++) s[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        var pad = new byte[512];
        for (int k = 0, i = 0, j = 0; k < pad.Length; k++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            pad[k] = s[(s[i] + s[j]) & 0xFF];
        }
        return pad;
    }

    /// <summary>XORs <paramref name="data"/> with the pad from its start (enciphers and deciphers).</summary>
    public static void ApplyPad(Span<byte> data, ReadOnlySpan<byte> pad)
    {
        for (int k = 0; k < data.Length; k++) data[k] ^= pad[k & 511];
    }

    /// <summary>A frame: N, the command byte and the payload.</summary>
    public static byte[] Frame(byte cmd, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[5 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, 1 + payload.Length);
        frame[4] = cmd;
        payload.CopyTo(frame.AsSpan(5));
        return frame;
    }

    /// <summary>A server data frame holding the given messages, each [u16 id][i32 L][body].</summary>
    public static byte[] ServerData(params (ushort Id, byte[] Body)[] messages)
    {
        int size = 0;
        foreach (var m in messages) size += 6 + m.Body.Length;
        var payload = new byte[size];
        int at = 0;
        foreach (var (id, body) in messages)
        {
            BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(at), id);
            BinaryPrimitives.WriteInt32BigEndian(payload.AsSpan(at + 2), body.Length);
            body.CopyTo(payload, at + 6);
            at += 6 + body.Length;
        }
        return Frame(Data, payload);
    }

    /// <summary>
    /// A client data frame as the client builds it: CRC over sequence, id and body, then bytes 5 on
    /// enciphered with <paramref name="pad"/> when one is given.
    /// </summary>
    public static byte[] ClientData(byte seq, ushort id, ReadOnlySpan<byte> body, byte[]? pad = null)
    {
        var payload = new byte[5 + body.Length];
        payload[2] = seq;
        BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(3), id);
        body.CopyTo(payload.AsSpan(5));
        BinaryPrimitives.WriteUInt16BigEndian(payload, Crc16(payload.AsSpan(2)));
        if (pad is not null) ApplyPad(payload, pad);
        return Frame(Data, payload);
    }
}
