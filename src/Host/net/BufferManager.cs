namespace Kel;

/// <summary>
/// Process-wide pool of byte arrays keyed by size, shared by every byte stream so that the frames of a
/// running connection reuse memory. Safe to use from socket threads.
/// </summary>
public class BufferManager
{
    private readonly object mLocker = new();
    private int mGrowthBufferSize = 1024;
    private readonly Dictionary<int, Stack<byte[]>> mBufferDict = new();

    /// <summary>The size unit that requested sizes are rounded up to.</summary>
    internal int GrowthBufferSize => Volatile.Read(ref mGrowthBufferSize);

    /// <summary>Sets the size unit; a unit of 0 or less is refused and the old one kept.</summary>
    public void SetGrowthBufferSize(int nSize)
    {
        // A zero unit would divide by zero inside GetBuffer, on a socket thread among others.
        if (nSize <= 0)
            throw new ArgumentOutOfRangeException(nameof(nSize), nSize, "Growth buffer size must be positive.");
        Volatile.Write(ref mGrowthBufferSize, nSize);
    }

    /// <summary>An array of at least the requested size, rounded up to the size unit; reused when one is free.</summary>
    public byte[] GetBuffer(int nBufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(nBufferSize);
        long unit = GrowthBufferSize;
        long rounded = (nBufferSize + unit - 1) / unit * unit;
        if (rounded > Array.MaxLength) rounded = nBufferSize;
        int size = (int)rounded;
        lock (mLocker)
        {
            if (!mBufferDict.TryGetValue(size, out Stack<byte[]>? stack))
            {
                stack = new Stack<byte[]>();
                mBufferDict.Add(size, stack);
            }
            return stack.Count > 0 ? stack.Pop() : new byte[size];
        }
    }

    /// <summary>Gives an array back; arrays of a size never handed out by the pool are dropped.</summary>
    public void PutBuffer(byte[] bytes)
    {
        if (bytes == null) return;
        lock (mLocker)
        {
            if (mBufferDict.TryGetValue(bytes.Length, out Stack<byte[]>? stack)) stack.Push(bytes);
        }
    }
}
