using Kiln;

namespace Kel;

/// <summary>
/// The scripts' entry point to the game server: creates and deletes the connection component,
/// registers its event delegates, connects, and turns messages into checksummed, numbered data frames.
/// </summary>
public static class SocketFactory
{
    /// <summary>A connection event for the scripts.</summary>
    public delegate void OnSocketDelegate();

    /// <summary>The current connection component.</summary>
    public static TcpConnManager? tcpmainSocket;

    /// <summary>The type given to the last <see cref="CreateMainSocket"/>.</summary>
    public static KelSocketType ConnType = KelSocketType.TCP;

    static string mip = "";
    static int mport;
    static int msid;
    static byte mCmdIndex;
    static readonly MemoryStream sendStream = new(1024);

    /// <summary>
    /// The next sequence number, 1 to 254: every read advances the counter first, so reading it from a
    /// script spends a number too.
    /// </summary>
    public static byte cmdIndex
    {
        get
        {
            int next = mCmdIndex + 1;
            mCmdIndex = (byte)(next == 255 ? 1 : next);
            return mCmdIndex;
        }
    }

    /// <summary>Stores the target and type, creates the connection component for TCP, and reseeds the sequence counter.</summary>
    public static void CreateMainSocket(string address, int port, int st, int sid)
    {
        var type = (KelSocketType)st;
        ConnType = type;
        mip = address;
        mport = port;
        msid = sid;
        if (type == KelSocketType.TCP) CreateTcpSocket(address, port);
        else if (type != KelSocketType.RakNet) Log.Error("Unknow SocketType" + type);
        int seed = Random.Shared.Next(1, 255);
        mCmdIndex = (byte)seed;
        Log.Info("---------初始流水号" + seed);
    }

    /// <summary>Does nothing: there is no RakNet transport.</summary>
    public static void CreateRakNetSocket(string address, int port) { }

    /// <summary>Replaces the connection component on the script loader's object with a new one.</summary>
    public static void CreateTcpSocket(string address, int port)
    {
        LoadScripts? loader = LoadScripts.Instance;
        if (!loader)
        {
            Log.Error("CreateTcpSocket: no LoadScripts object");
            return;
        }
        SceneObject owner = loader!.SceneObject;
        // Destruction is deferred to the end of the frame, so every earlier component goes, not just the first found.
        foreach (TcpConnManager old in owner.GetComponents<TcpConnManager>()) EngineObject.Destroy(old);
        tcpmainSocket = owner.AddComponent<TcpConnManager>();
        Log.Info("CreateTcpSocket");
    }

    /// <summary>Destroys the connection component, which closes its connection without telling the scripts.</summary>
    public static void DeleteMainSocket()
    {
        if (!tcpmainSocket) return;
        // Destruction waits for the end of the frame; closing now also ends the delivery of this frame's
        // remaining payloads when a message delegate deletes the socket.
        tcpmainSocket!.Close();
        EngineObject.Destroy(tcpmainSocket);
        tcpmainSocket = null;
    }

    /// <summary>Forwards to the component; ignored without one.</summary>
    public static void SetConnectedCallback(OnSocketDelegate fb)
    {
        if (tcpmainSocket) tcpmainSocket!.SetConnectedCallback(fb);
    }

    /// <summary>Forwards to the component; ignored without one.</summary>
    public static void SetReconnectedCallback(OnSocketDelegate fb)
    {
        if (tcpmainSocket) tcpmainSocket!.SetReconnected(fb);
    }

    /// <summary>Forwards to the component; ignored without one.</summary>
    public static void SetClosedCallback(OnSocketDelegate fb)
    {
        if (tcpmainSocket) tcpmainSocket!.SetClosedCallback(fb);
    }

    /// <summary>Forwards to the component; ignored without one.</summary>
    public static void SetConnectingCallback(OnSocketDelegate fb)
    {
        if (tcpmainSocket) tcpmainSocket!.SetConnectingCallback(fb);
    }

    /// <summary>Connects the component to the stored target; nothing without a component.</summary>
    public static void Connect()
    {
        if (tcpmainSocket) tcpmainSocket!.Connect(mip, mport, msid);
    }

    /// <summary>Reconnects the component to its stored target; nothing without a component.</summary>
    public static void ReConnect()
    {
        if (tcpmainSocket) tcpmainSocket!.ReConnect();
    }

    /// <summary>Sends a message: the low 16 bits of <paramref name="id"/>, big-endian, then the body.</summary>
    public static void Send(int id, byte[] b)
    {
        ArgumentNullException.ThrowIfNull(b);
        sendStream.SetLength(0);
        sendStream.WriteByte((byte)(id >> 8));
        sendStream.WriteByte((byte)id);
        sendStream.Write(b, 0, b.Length);
        if (tcpmainSocket) TcpSend(sendStream.GetBuffer(), (uint)sendStream.Length);
    }

    /// <summary>Builds a data frame of the first <paramref name="len"/> bytes (message id, then body) and sends it; nothing without a component.</summary>
    public static void TcpSend(byte[] bytes, uint len)
    {
        TcpConnManager? target = tcpmainSocket;
        if (!target) return;
        ArgumentNullException.ThrowIfNull(bytes);
        // A length past the array would read outside it, and one near 4 GiB would wrap the frame size.
        if (len > (uint)bytes.Length) throw new ArgumentOutOfRangeException(nameof(len), len, "len > bytes.Length:" + bytes.Length);
        int count = (int)len;
        var stream = new ByteArray(count + 14);
        stream.Position = 5;
        stream.WriteUShort(0);
        stream.WriteByte(cmdIndex);
        stream.WriteBytes(bytes, 0, count);
        ushort checksum = CRC16.crc16(stream.ByteBuffer, 7, stream.Length);
        stream.Position = 5;
        stream.WriteUShort(checksum);
        stream.Position = stream.Length;
        target!.Send(stream);
    }

    /// <summary>Sets the sequence counter, for tests of the wrap.</summary>
    internal static void SetCmdIndexForTest(byte value) => mCmdIndex = value;
}
