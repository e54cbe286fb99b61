namespace Quillon;

public sealed partial class ResourceManager
{
    /// <summary>Reads a whole version list into the table in one go.</summary>
    internal void ParseVersionListNow(byte[] bytes, bool storageInReadOnly)
    {
        var parser = new VersionListParser(this, bytes, storageInReadOnly);
        parser.ReadHeader();
        for (int i = 0; i < parser.ResourceCount; i++) parser.ReadResource();
        parser.ResolveDependencies();
        for (int j = 0; j < parser.GroupCount; j++) parser.ReadGroup();
        parser.Finish();
    }
}
