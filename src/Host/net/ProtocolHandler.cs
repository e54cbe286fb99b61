using System.Buffers.Binary;
using Kiln;

namespace Kel;

/// <summary>Splits a server data payload into its messages and hands each to the scripts' message delegate.</summary>
public static class ProtocolHandler
{
    /// <summary>Receives one server message: its id and its body (the shared body stream, valid during the call only).</summary>
    public delegate void PacketLuaHandlerDelegate(int packetId, MemoryStream body);

    /// <summary>Messages split off since start.</summary>
    public static int ProtoCount;

    /// <summary>The registered message delegate.</summary>
    public static PacketLuaHandlerDelegate? mPackCallback;

    static readonly MemoryStream receiveStream = new(256);

    /// <summary>Registers the message delegate, replacing the previous one.</summary>
    public static void RegCallback(PacketLuaHandlerDelegate hdl) => mPackCallback = hdl;

    /// <summary>Clears the message delegate.</summary>
    public static void UnregCallback() => mPackCallback = null;

    /// <summary>
    /// Delivers every whole message of the payload's first <paramref name="length"/> bytes; a partial
    /// trailing message is dropped. False for a payload of fewer than 3 bytes and for one whose message
    /// length is negative.
    /// </summary>
    public static bool DispatchMessage(byte[] bytes, int length) => Dispatch(bytes, length) == DispatchResult.Delivered;

    internal enum DispatchResult { Delivered, TooShort, BadLength }

    internal static DispatchResult Dispatch(byte[] bytes, int length) => Dispatch(bytes, 0, length);

    /// <summary>Delivers the messages of one payload at <paramref name="offset"/> in <paramref name="bytes"/>.</summary>
    internal static DispatchResult Dispatch(byte[] bytes, int offset, int length)
    {
        if (length < 3)
        {
            Log.Info("return false DispatchMessage len:" + length);
            return DispatchResult.TooShort;
        }
        int start = 0;
        while (start + 6 <= length)
        {
            int packetId = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(offset + start, 2));
            int bodyLength = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset + start + 2, 4));
            // A negative length would move backwards (or stand still for ever): the peer's framing is
            // broken and nothing after it can be trusted.
            if (bodyLength < 0)
            {
                Log.Error("DispatchMessage bad message length:" + bodyLength + " packetId:" + packetId + " len:" + length);
                return DispatchResult.BadLength;
            }
            // Compared as a count left, so a length near 2^31 cannot wrap an end index past the check.
            if (bodyLength > length - start - 6)
            {
                Log.Error("DispatchMessage partial message dropped length:" + bodyLength + " packetId:" + packetId + " len:" + length);
                break;
            }
            receiveStream.SetLength(0);
            receiveStream.Write(bytes, offset + start + 6, bodyLength);
            PacketLuaHandlerDelegate? callback = mPackCallback;
            if (callback is not null)
            {
                try { callback(packetId, receiveStream); }
                catch (Exception e)
                {
                    if (IsScriptError(e)) Log.Error(e.ToString());
                    else Log.Info(e.ToString());
                }
            }
            ProtoCount++;
            start += 6 + bodyLength;
        }
        return DispatchResult.Delivered;
    }

    // A script error is whatever error type the binding raises for a failing script function (its own,
    // or the member-access layer's), found along the inner chain, or the marker in the text.
    static bool IsScriptError(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is Moonbind.LuaException) return true;
        return e.ToString().Contains("Moonbind.LuaException", StringComparison.Ordinal);
    }
}
