/*
 * Adapts the engine's bundles, scenes and web requests to the interfaces the framework reaches
 * through EngineServices, where tests can put fakes instead. FrameworkState creates one of each
 * source per engine. Asynchronous calls hand back an object to poll; nothing here waits for
 * completion or raises events. The scene loader looks up Engine.Current on each call, so the
 * calling thread needs a current engine.
 */
using Kiln;

namespace Quillon;

/// <summary>An engine asset bundle seen through the framework's bundle interface.</summary>
public sealed class KilnBundle(AssetBundle bundle) : IBundle
{
    /// <summary>The engine bundle.</summary>
    public AssetBundle Bundle { get; } = bundle;

    /// <inheritdoc/>
    public string Name => Bundle.Name;

    /// <inheritdoc/>
    public bool IsLoaded => !EngineObject.IsNull(Bundle);

    /// <inheritdoc/>
    public EngineObject? LoadAsset(string assetName) => IsLoaded ? Bundle.LoadAsset(assetName) : null;

    /// <inheritdoc/>
    public EngineObject[] LoadAssetWithSubAssets(string assetName) => IsLoaded ? Bundle.LoadAssetWithSubAssets(assetName) : [];

    /// <inheritdoc/>
    public void Unload(bool unloadAllLoadedObjects)
    {
        // Skipped once the engine object counts as null, the same test that makes the load methods
        // return null or an empty array.
        if (IsLoaded) Bundle.Unload(unloadAllLoadedObjects);
    }
}

/// <summary>The engine's bundle loading.</summary>
public sealed class KilnBundleSource : IBundleSource
{
    sealed class Request(AssetBundleCreateRequest request) : IBundleRequest
    {
        /// <summary>
        /// Filled on the first successful read of Bundle, so repeated reads return the same
        /// wrapper.
        /// </summary>
        KilnBundle? wrapped;

        public bool IsDone => request.IsDone;

        public float Progress => request.Progress;

        public IBundle? Bundle
        {
            get
            {
                AssetBundle? b = request.AssetBundle;
                // Null is not remembered, so a later read asks the request again.
                if (b is null) return null;
                return wrapped ??= new KilnBundle(b);
            }
        }
    }

    /// <inheritdoc/>
    public IBundle? LoadFromFile(string path) => AssetBundle.LoadFromFile(path) is { } b ? new KilnBundle(b) : null;

    /// <inheritdoc/>
    public IBundle? LoadFromMemory(byte[] bytes) => AssetBundle.LoadFromMemory(bytes) is { } b ? new KilnBundle(b) : null;

    /// <inheritdoc/>
    public IBundleRequest LoadFromFileAsync(string path) => new Request(AssetBundle.LoadFromFileAsync(path));
}

/// <summary>The engine's scene loading.</summary>
public sealed class KilnSceneLoader : ISceneLoader
{
    /// <inheritdoc/>
    public AsyncOperation? LoadSceneAsync(string sceneAssetName, bool additive) =>
        Engine.Current.Scenes.LoadSceneAsync(sceneAssetName, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);

    /// <inheritdoc/>
    public AsyncOperation? UnloadSceneAsync(string sceneAssetName) => Engine.Current.Scenes.UnloadSceneAsync(sceneAssetName);
}

/// <summary>The engine's web requests.</summary>
public sealed class KilnWebSource : IWebSource
{
    sealed class Operation(WebRequest request, WebRequestOperation op) : IWebOperation
    {
        public bool IsDone => op.IsDone;

        /// <summary>
        /// Null also means still running, so check IsDone first. A failure without error text falls
        /// back to the result's name; otherwise DownloadComponent would take it for a success and
        /// save the file.
        /// </summary>
        public string? Error => !op.IsDone ? null : request.Result == WebRequestResult.Success ? null : request.Error ?? request.Result.ToString();

        /// <summary>
        /// Without a handler or data this is empty, not null, so callers can read Length directly.
        /// </summary>
        public byte[] Bytes => request.DownloadHandler?.Data ?? [];
    }

    /// <inheritdoc/>
    public IWebOperation Send(string uri, byte[]? postData)
    {
        // Only null selects GET; an empty array still goes out as a POST.
        WebRequest request = postData is null ? WebRequest.Get(uri) : WebRequest.Post(uri, postData, "application/octet-stream");
        return new Operation(request, request.SendWebRequest());
    }
}
