namespace Kel;

/// <summary>The state of one load record.</summary>
public enum ResourceLoadState
{
    none = 0,
    start = 1,
    scuess = 2,
    fail = 3,
}

/// <summary>The file extensions that <see cref="ResourceManager.GetAssetextensionName"/> appends.</summary>
public enum AssetextensionType
{
    FBX = 0,
    prefab = 1,
    mat = 2,
    png = 3,
    jpg = 4,
    kiln = 5,
}

/// <summary>Receives a loaded asset; script functions are converted to it.</summary>
public delegate void ResourceLoadCallback(object asset);
