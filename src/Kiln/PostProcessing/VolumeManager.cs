using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>Called after a volume registered with the manager.</summary>
public delegate void BloomAddAction(Volume volume);

/// <summary>
/// The engine's volumes, filed by layer and kept in priority order, and the evaluation of the
/// settings in effect for a camera.
/// </summary>
public sealed class VolumeManager
{
    static readonly ConditionalWeakTable<Engine, VolumeManager> perEngine = [];

    readonly List<Volume> all = [];
    readonly Dictionary<int, List<Volume>> byLayer = [];
    readonly HashSet<int> unsorted = [];
    readonly List<Volume> scratch = [];

    VolumeManager() { }

    /// <summary>The manager of the current engine.</summary>
    public static VolumeManager Instance => For(Engine.Current);

    public static VolumeManager For(Engine engine) => perEngine.GetValue(engine, static _ => new VolumeManager());

    /// <summary>Called after each registration, with the volume that registered.</summary>
    public BloomAddAction? AddNewVolume { get; set; }

    /// <summary>While set, volumes skip their per-frame tracking of layer and priority changes.</summary>
    public bool CloseVolume { get; set; }

    /// <summary>Every registered volume, in registration order: the manager's own list, live and read-only.</summary>
    public IReadOnlyList<Volume> GetAllVolumes() => all;

    /// <summary>The volumes filed under <paramref name="layer"/>, lowest priority first.</summary>
    public IReadOnlyList<Volume> VolumesOfLayer(int layer)
    {
        if (!byLayer.TryGetValue(layer, out List<Volume>? list)) return [];
        if (unsorted.Remove(layer)) SortByPriority(list);
        return list;
    }

    /// <summary>Whether a layer's order waits for a re-sort after a priority change.</summary>
    public bool IsWaitingForSort(int layer) => unsorted.Contains(layer);

    internal void Register(Volume volume)
    {
        if (all.Contains(volume)) return;
        all.Add(volume);
        Layer(volume.RegisteredLayer).Add(volume);
        unsorted.Add(volume.RegisteredLayer);
        try { AddNewVolume?.Invoke(volume); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void Unregister(Volume volume)
    {
        all.Remove(volume);
        foreach (List<Volume> list in byLayer.Values) list.Remove(volume);
    }

    internal void MoveLayer(Volume volume, int oldLayer)
    {
        if (byLayer.TryGetValue(oldLayer, out List<Volume>? old)) old.Remove(volume);
        Layer(volume.RegisteredLayer).Add(volume);
        unsorted.Add(volume.RegisteredLayer);
    }

    internal void MarkForSort(int layer) => unsorted.Add(layer);

    List<Volume> Layer(int layer)
    {
        if (!byLayer.TryGetValue(layer, out List<Volume>? list)) byLayer[layer] = list = [];
        return list;
    }

    // A stable sort: equal priorities keep their registration order.
    static void SortByPriority(List<Volume> list)
    {
        Volume[] ordered = [.. list.OrderBy(v => v.Priority)];
        list.Clear();
        list.AddRange(ordered);
    }

    /// <summary>Fills <paramref name="stack"/> with the settings in effect at <paramref name="position"/> for the layers in <paramref name="layerMask"/>.</summary>
    public void Evaluate(VolumeStack stack, Vector3 position, int layerMask)
    {
        stack.Reset();
        scratch.Clear();
        foreach (int layer in byLayer.Keys)
            if ((layerMask & (1 << layer)) != 0) scratch.AddRange(VolumesOfLayer(layer));
        if (scratch.Count > 1) SortByPriority(scratch);
        foreach (Volume v in scratch)
        {
            if (v.Profile is null || !v.IsActiveAndEnabled) continue;
            float t = Math.Clamp(v.Weight, 0, 1) * v.Influence(position);
            if (t > 0) stack.Blend(v.Profile, t);
        }
    }
}
