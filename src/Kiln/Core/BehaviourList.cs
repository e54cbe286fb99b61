namespace Kiln;

/// <summary>
/// The started, enabled behaviours in the order they joined. Removal leaves a hole that the next
/// compaction closes, so the frame loop can iterate without copying while callbacks add and remove.
/// </summary>
internal sealed class BehaviourList
{
    Behaviour?[] items = new Behaviour?[256];
    int count;
    int holes;

    public int Count => count;

    public Behaviour? this[int index] => items[index];

    public void Add(Behaviour b)
    {
        if (b.UpdateSlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        b.UpdateSlot = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.UpdateSlot;
        if (slot < 0) return;
        items[slot] = null;
        b.UpdateSlot = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            Behaviour? b = items[r];
            if (b is null) continue;
            b.UpdateSlot = w;
            items[w++] = b;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
