namespace Kiln;

/// <summary>
/// The started, enabled behaviours that take one per-frame callback, in the order they joined.
/// Removal leaves a hole that the next compaction closes, so the frame loop can iterate without
/// copying while callbacks add and remove.
/// </summary>
internal sealed class BehaviourList(PerFramePhase phase)
{
    Behaviour?[] items = new Behaviour?[256];
    int count;
    int holes;

    public PerFramePhase Phase { get; } = phase;

    public int Count => count;

    public Behaviour? this[int index] => items[index];

    public void Add(Behaviour b)
    {
        ref int slot = ref b.SlotIn(Phase);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        slot = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref b.SlotIn(Phase);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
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
            b.SlotIn(Phase) = w;
            items[w++] = b;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
