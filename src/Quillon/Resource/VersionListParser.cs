/*
 * Fills the manager's tables from one version list, whose bytes are read front to back. The caller
 * runs ReadHeader once, ReadResource ResourceCount times, ResolveDependencies, ReadGroup
 * GroupCount times and then Finish. Resources are also kept in reading order, because groups refer
 * to them by index.
 */
using Kel;

namespace Quillon;

/// <summary>
/// Reads an updatable version list into a resource manager's table in steps (header, one
/// resource, dependency resolution, one group), so that the caller decides where to pause.
/// Malformed lists fail with <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class VersionListParser(ResourceManager manager, byte[] bytes, bool storageInReadOnly)
{
    readonly ResourceVersionListReader reader = new(bytes, VersionListMode.Relation);
    readonly List<(ResourceName Name, int Length)> resources = [];

    public int ResourceCount => reader.ResourceCount;
    public int GroupCount { get; private set; }

    public void ReadHeader()
    {
        // The flag is set only by Finish, so a list that broke off midway can be read again by a
        // new parser; ClearTables then drops the partial entries.
        if (manager.VersionListParsed) throw new QuillonException("Version list has been parsed.");
        reader.ReadHeader();
        manager.ApplicableGameVersion = reader.ApplicableGameVersion;
        manager.InternalResourceVersion = reader.InternalResourceVersion;
        manager.ClearTables();
        manager.EnsureTableCapacity(ResourceCount, ResourceCount);
        resources.Capacity = ResourceCount;
    }

    public void ReadResource()
    {
        ResourceVersionList.Resource r = reader.ReadResource();
        var name = new ResourceName(r.Name, r.Variant);
        // Assets of another variant are left out, but their resource is still recorded below,
        // which keeps the group indexes aligned.
        if (r.Variant is null || r.Variant == manager.CurrentVariant)
            foreach (ResourceVersionList.Asset a in r.Assets) manager.AddAssetInfo(new AssetInfo(a.Name, name, a.Dependencies));
        manager.AddResourceInfo(new ResourceInfo(name, (LoadType)r.LoadType, r.ZipLength, r.ZipHashCode, storageInReadOnly));
        resources.Add((name, r.Length));
    }

    public void ResolveDependencies()
    {
        // No dependencies are touched here: every resource joins the default group, and GroupCount
        // becomes known.
        ResourceGroup defaultGroup = manager.GetOrAddGroup("");
        foreach (var (name, length) in resources) defaultGroup.AddResource(name, length);
        GroupCount = reader.ReadGroupCount();
    }

    public void ReadGroup()
    {
        ResourceVersionList.Group g = reader.ReadGroup();
        ResourceGroup group = manager.GetOrAddGroup(g.Name);
        foreach (ushort index in g.ResourceIndexes) group.AddResource(resources[index].Name, resources[index].Length);
    }

    public void Finish() => manager.VersionListParsed = true;
}
