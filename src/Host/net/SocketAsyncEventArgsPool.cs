using System.Net.Sockets;

namespace Kel;

/// <summary>A stack of reusable send operations, shared by every connection of the process.</summary>
public sealed class SocketAsyncEventArgsPool
{
    readonly Stack<SocketAsyncEventArgs> m_pool;

    /// <summary>An empty pool sized for <paramref name="capacity"/> operations.</summary>
    public SocketAsyncEventArgsPool(int capacity) => m_pool = new Stack<SocketAsyncEventArgs>(capacity);

    /// <summary>Returns an idle operation to the pool.</summary>
    public void Push(SocketAsyncEventArgs item)
    {
        if (item == null) throw new ArgumentNullException(nameof(item), "Items added to a SocketAsyncEventArgsPool cannot be null");
        lock (m_pool) m_pool.Push(item);
    }

    /// <summary>Takes an idle operation, or null when all are in flight.</summary>
    public SocketAsyncEventArgs? Pop()
    {
        lock (m_pool) return m_pool.Count > 0 ? m_pool.Pop() : null;
    }

    /// <summary>Idle operations; read without the lock, so only a hint while sends are running.</summary>
    public int Count => m_pool.Count;
}
