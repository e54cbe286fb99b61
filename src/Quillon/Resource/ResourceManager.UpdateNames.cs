namespace Quillon;

public sealed partial class ResourceManager
{
    /// <summary>
    /// Where the framework's own resource update fetches a resource from. Updated scripts (full
    /// name containing ".ludat") are served under their full name; every other resource under its
    /// name, its hash in eight hexadecimal digits and ".dat".
    /// </summary>
    public string GetUpdateUri(ResourceInfo info)
    {
        string fullName = info.ResourceName.FullName;
        if (fullName.Contains(HelpersBridge.luaExten)) return UpdatePrefixUri + "/" + fullName;
        string hashed = info.ResourceName.Variant is null
            ? $"{info.ResourceName.Name}.{info.HashCode:x8}"
            : $"{info.ResourceName.Name}.{info.ResourceName.Variant}.{info.HashCode:x8}";
        return UpdatePrefixUri + "/" + hashed + ResourceFileExtension;
    }

    /// <summary>Where the framework's own resource update stores a resource in the read-write folder.</summary>
    public string GetUpdatePath(ResourceInfo info)
    {
        string fullName = info.ResourceName.FullName;
        return ReadWritePath + "/" + (fullName.Contains(HelpersBridge.luaExten) ? fullName : fullName + ResourceFileExtension);
    }
}
