using Kiln;

namespace Kel;

/// <summary>
/// The connection component on the script loader's object: it owns the current connection and, once
/// per frame on the main thread, hands every received payload to the dispatcher and then at most one
/// state change to the scripts.
/// </summary>
public class TcpConnManager : Behaviour
{
    Connector? mConnector;

    /// <summary>Called when a connection starts connecting.</summary>
    public SocketFactory.OnSocketDelegate? OnConnecting;

    /// <summary>Called after the server's open acknowledgement.</summary>
    public SocketFactory.OnSocketDelegate? OnConnected;

    /// <summary>Stored for the scripts; never called.</summary>
    public SocketFactory.OnSocketDelegate? OnReconnected;

    /// <summary>Called when the connection closed or failed.</summary>
    public SocketFactory.OnSocketDelegate? OnClosed;

    /// <summary>Port of the last connect, reused by <see cref="ReConnect"/>.</summary>
    public int mPort;

    /// <summary>Host of the last connect, reused by <see cref="ReConnect"/>.</summary>
    public string mHost = "";

    /// <summary>Session id of the last connect, reused by <see cref="ReConnect"/>.</summary>
    public int mSid;

    /// <summary>What new connections tick and wait by; tests put short waits and their own clock here.</summary>
    internal ConnectorSettings ConnectorSettings { get; set; } = ConnectorSettings.Default;

    /// <summary>The current connection, for tests.</summary>
    internal Connector? Connection => mConnector;

    /// <summary>Stores the delegate called after the open acknowledgement.</summary>
    public void SetConnectedCallback(SocketFactory.OnSocketDelegate fb) => OnConnected = fb;

    /// <summary>Stores the reconnect delegate (never called).</summary>
    public void SetReconnected(SocketFactory.OnSocketDelegate fb) => OnReconnected = fb;

    /// <summary>Stores the delegate called when the connection closes.</summary>
    public void SetClosedCallback(SocketFactory.OnSocketDelegate fb) => OnClosed = fb;

    /// <summary>Stores the delegate called when connecting starts.</summary>
    public void SetConnectingCallback(SocketFactory.OnSocketDelegate fb) => OnConnecting = fb;

    /// <summary>Connects to the target unless a connection exists.</summary>
    public void Connect(string host, int port, int sid)
    {
        if (mConnector is not null) return;
        mHost = host;
        mPort = port;
        mSid = sid;
        mConnector = new Connector(host, port, sid, ConnectorSettings);
    }

    /// <summary>Connects with session id 0 unless a connection exists; the stored session id is kept.</summary>
    public void Connect(string host, int port)
    {
        if (mConnector is not null) return;
        mHost = host;
        mPort = port;
        mConnector = new Connector(host, port, 0, ConnectorSettings);
    }

    /// <summary>Drops the current connection and connects again to the stored target; the delegates stay.</summary>
    public void ReConnect()
    {
        if (mConnector is not null)
        {
            mConnector.Close();
            mConnector = null;
        }
        mConnector = new Connector(mHost, mPort, mSid, ConnectorSettings);
    }

    /// <summary>Closes and drops the connection and clears the four delegates, without telling the scripts.</summary>
    public void Close()
    {
        if (mConnector is null) return;
        mConnector.Close();
        mConnector = null;
        OnConnecting = null;
        OnConnected = null;
        OnReconnected = null;
        OnClosed = null;
    }

    /// <summary>Passes a data frame to a connected connection; otherwise the frame is dropped and released.</summary>
    public void Send(ByteArray stream)
    {
        Connector? c = mConnector;
        if (c is not null && c.IsConnected()) c.Send(stream);
        else stream.Dispose();
    }

    protected override void Awake() => Log.Info("TcpConnManager Awake");

    protected override void OnDestroy()
    {
        Close();
        Log.Info("TcpConnManager OnDestroy");
    }

    protected override void Update()
    {
        Connector? c = mConnector;
        if (c is null) return;
        // The payloads are walked where the socket side copied them; the scripts only ever see the
        // shared body stream.
        ReceivedRuns received = c.Received;
        while (received.TryNext(out byte[] buffer, out int offset, out int length))
        {
            ProtocolHandler.DispatchResult result = ProtocolHandler.Dispatch(buffer, offset, length);
            // A payload whose framing is broken poisons what follows it: the connection ends here
            // and the scripts learn it through the Closed state.
            if (result == ProtocolHandler.DispatchResult.BadLength)
            {
                c.Close();
                received.Clear();
                break;
            }
            if (mConnector != c) break;
        }
        CheckState();
    }

    void CheckState()
    {
        Connector? c = mConnector;
        if (c is null) return;
        SocketFactory.OnSocketDelegate? callback = c.State() switch
        {
            ConnectState.Failed or ConnectState.Closed => OnClosed,
            ConnectState.Connected => OnConnected,
            ConnectState.Connecting => OnConnecting,
            _ => null,
        };
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Error(e); }
    }
}
