namespace Quillon;

/// <summary>
/// Reads an updatable version list into a resource manager's table in steps (header, one
/// resource, dependency resolution, one group), so that the caller decides where to pause.
/// </summary>
internal sealed class VersionListParser(ResourceManager manager, byte[] bytes, bool storageInReadOnly)
{
    static readonly byte[] header = "ELV"u8.ToArray();

    readonly VersionListCursor cursor = new(bytes);
    readonly List<(ResourceName Name, int Length)> resources = [];
    readonly List<(string Asset, ResourceName Resource, string[] Dependencies)> assets = [];

    public int ResourceCount { get; private set; }
    public int GroupCount { get; private set; }

    public void ReadHeader()
    {
        if (manager.VersionListParsed) throw new QuillonException("Version list has been parsed.");
        byte[] h = cursor.ReadBytes(3);
        if (h[0] != header[0] || h[1] != header[1] || h[2] != header[2]) throw new QuillonException("Version list header is invalid.");
        byte version = cursor.ReadByte();
        if (version != 0) throw new QuillonException(" list version is invalid.");
        cursor.SetKey(cursor.ReadBytes(4));
        manager.ApplicableGameVersion = cursor.ReadEncryptedString();
        manager.InternalResourceVersion = cursor.ReadInt32();
        ResourceCount = cursor.ReadInt32();
        if (ResourceCount < 0) throw new QuillonException("Version list resource count is invalid.");
        manager.ClearTables();
        manager.EnsureTableCapacity(ResourceCount, 0);
        resources.Capacity = ResourceCount;
    }

    public void ReadResource()
    {
        string name = cursor.ReadEncryptedString();
        int variantLength = cursor.ReadByte();
        string? variant = variantLength > 0 ? cursor.ReadEncryptedString(variantLength) : null;
        var loadType = (LoadType)cursor.ReadByte();
        int length = cursor.ReadInt32();
        int hashCode = cursor.ReadInt32();
        int zipLength = cursor.ReadInt32();
        int zipHashCode = cursor.ReadInt32();
        byte[] hashKey = BitConverter.GetBytes(hashCode);
        if (!BitConverter.IsLittleEndian) Array.Reverse(hashKey);
        int assetCount = cursor.ReadInt32();
        var resourceName = new ResourceName(name, variant);
        bool current = variant is null || variant == manager.CurrentVariant;
        for (int a = 0; a < assetCount; a++)
        {
            string assetName = cursor.ReadEncryptedString(hashKey);
            int dependencyCount = cursor.ReadInt32();
            if (dependencyCount < 0) throw new QuillonException($"Asset '{assetName}' dependency count is invalid.");
            var dependencies = new string[dependencyCount];
            for (int d = 0; d < dependencyCount; d++) dependencies[d] = cursor.ReadEncryptedString(hashKey);
            if (current) assets.Add((assetName, resourceName, dependencies));
        }
        manager.AddResourceInfo(new ResourceInfo(resourceName, loadType, zipLength, zipHashCode, storageInReadOnly));
        resources.Add((resourceName, length));
    }

    public void ResolveDependencies()
    {
        manager.EnsureTableCapacity(0, assets.Count);
        foreach (var (asset, resource, dependencies) in assets)
            manager.AddAssetInfo(new AssetInfo(asset, resource, dependencies));
        ResourceGroup defaultGroup = manager.GetOrAddGroup("");
        foreach (var (name, length) in resources) defaultGroup.AddResource(name, length);
        GroupCount = cursor.ReadInt32();
        if (GroupCount < 0) throw new QuillonException("Version list group count is invalid.");
    }

    public void ReadGroup()
    {
        string name = cursor.ReadEncryptedString();
        ResourceGroup group = manager.GetOrAddGroup(name);
        int count = cursor.ReadInt32();
        if (count < 0) throw new QuillonException($"Resource group '{name}' count is invalid.");
        for (int k = 0; k < count; k++)
        {
            ushort index = cursor.ReadUInt16();
            if (index >= resources.Count)
                throw new QuillonException(string.Format("Version index '{0}' is invalid, resource count is '{1}'.", index, resources.Count));
            group.AddResource(resources[index].Name, resources[index].Length);
        }
    }

    public void Finish() => manager.VersionListParsed = true;
}
