using Kiln;

namespace Quillon;

/// <summary>The usage record of one tracked asset: its clones and the ticks it has spent without any.</summary>
public sealed class ResourceAeestsInfo
{
    /// <summary>Ticks spent without live clones.</summary>
    public int releaseTime;

    /// <summary>The clones made from the asset.</summary>
    public List<EngineObject> InstanceList = [];

    /// <summary>The path the asset was loaded by.</summary>
    public string Path = "";

    /// <summary>Unused.</summary>
    public int ReferenceCount;

    // The asset the record is stored under, so that the tick finds it without a search.
    internal EngineObject? Asset;
}
