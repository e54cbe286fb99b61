namespace Kel;

/// <summary>What one pooled send operation is carrying: the sending connection and the frame it releases when done.</summary>
public sealed class AsyncUserToken
{
    /// <summary>The connection that started the send.</summary>
    public Connector? Conn { get; set; }

    /// <summary>The frame being sent; released by the send completion.</summary>
    public ByteArray? stream { get; set; }
}
