using Kiln;

namespace Quillon;

/// <summary>
/// The file loader of a load agent: reads bundle files and bytes across frames and loads assets
/// from bundles, reporting to its agent's handlers.
/// </summary>
public sealed partial class LoadResourceAgentHelper
{
    byte[]? readBytes;
    string? bytesPath;
    IBundle? assetBundle;
    string? assetName;

    internal LoadResourceAgent? Agent { get; set; }

    /// <summary>Progress of the bundle read in flight, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>Reads the stored bytes of a resource; they reach the agent on the next update.</summary>
    internal void ReadBytes(string fullPath)
    {
        bytesPath = fullPath;
        try { readBytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            readBytes = null;
            Agent?.OnError(LoadResourceStatus.NotReady, $"Can not load asset bundle from file '{fullPath}' with error message '{e.Message}'.");
        }
    }

    /// <summary>Turns bytes into a bundle for the agent.</summary>
    internal void ParseBytes(byte[] bytes)
    {
        IBundle? bundle = EngineServices.Bundles?.LoadFromMemory(bytes);
        if (bundle is null)
        {
            Agent?.OnError(LoadResourceStatus.NotReady, "Can not load asset bundle from memory which is not a valid asset bundle.");
            return;
        }
        Agent?.OnReadFileComplete(bundle);
    }

    /// <summary>Loads an asset from a bundle; it reaches the agent on the next update.</summary>
    internal void LoadAsset(IBundle bundle, string name)
    {
        assetBundle = bundle;
        assetName = name;
    }

    internal void Update()
    {
        UpdateFileBundleRequest();
        if (readBytes is not null)
        {
            byte[] bytes = readBytes;
            readBytes = null;
            Agent?.OnReadBytesComplete(bytes);
            return;
        }
        if (assetBundle is not null && assetName is not null)
        {
            IBundle bundle = assetBundle;
            string name = assetName;
            assetBundle = null;
            assetName = null;
            EngineObject? asset = bundle.IsLoaded ? bundle.LoadAsset(name) : null;
            if (EngineObject.IsNull(asset))
                Agent?.OnError(LoadResourceStatus.AssetError, $"Can not load asset '{name}' from asset bundle which is not exist.");
            else
                Agent?.OnLoadComplete(asset);
        }
    }

    internal void Reset()
    {
        ResetFileRequest();
        readBytes = null;
        bytesPath = null;
        assetBundle = null;
        assetName = null;
        Progress = 0f;
    }
}
