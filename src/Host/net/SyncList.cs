namespace Kel;

/// <summary>A double-buffered list under a lock: producers push, one consumer takes the batch so far in one swap.</summary>
public class SyncList<T>
{
    List<T> mList1 = [];
    List<T> mList2 = [];

    /// <summary>While true, pushes are refused.</summary>
    public bool Disabled { get; private set; }

    /// <summary>The lock every operation but <see cref="GetWriteListUnsafe"/> holds.</summary>
    public object SyncRoot { get; } = new();

    /// <summary>Appends an item; false while disabled.</summary>
    public bool Push(T item)
    {
        lock (SyncRoot)
        {
            if (Disabled) return false;
            mList1.Add(item);
            return true;
        }
    }

    /// <summary>Appends all items; false while disabled.</summary>
    public bool Push(IEnumerable<T> items)
    {
        lock (SyncRoot)
        {
            if (Disabled) return false;
            mList1.AddRange(items);
            return true;
        }
    }

    /// <summary>The items pushed since the last call; that list stays untouched until the next call, which empties it.</summary>
    public List<T> GetList()
    {
        lock (SyncRoot)
        {
            List<T> batch = mList1;
            mList2.Clear();
            mList1 = mList2;
            mList2 = batch;
            return batch;
        }
    }

    /// <summary>The current write list, without the lock.</summary>
    public List<T> GetWriteListUnsafe() => mList1;

    /// <summary>Empties both lists.</summary>
    public void Clear()
    {
        lock (SyncRoot)
        {
            mList1.Clear();
            mList2.Clear();
        }
    }

    /// <summary>Refuses pushes from now on.</summary>
    public void Disable()
    {
        lock (SyncRoot) Disabled = true;
    }

    /// <summary>Accepts pushes again.</summary>
    public void Enable()
    {
        lock (SyncRoot) Disabled = false;
    }

    /// <summary>Items in both lists.</summary>
    public int Count
    {
        get { lock (SyncRoot) return mList1.Count + mList2.Count; }
    }
}
