using Kiln;

namespace Quillon;

/// <summary>Loads and unloads scenes by asset name across frames.</summary>
public interface ISceneLoader
{
    /// <summary>Starts loading a scene, alone or beside the loaded ones; null when it cannot start.</summary>
    AsyncOperation? LoadSceneAsync(string sceneAssetName, bool additive);

    /// <summary>Starts unloading a loaded scene; null when it is not loaded.</summary>
    AsyncOperation? UnloadSceneAsync(string sceneAssetName);
}

/// <summary>
/// The engine services the framework reads through: asset-bundle loading and scene loading. They
/// default to the engine's own; tests put fakes in their place.
/// </summary>
public static class EngineServices
{
    /// <summary>The engine's asset-bundle loading.</summary>
    public static IBundleSource? Bundles { get; set; } = new KilnBundleSource();

    /// <summary>The engine's scene loading.</summary>
    public static ISceneLoader? Scenes { get; set; } = new KilnSceneLoader();

    /// <summary>Back to the engine's own services.</summary>
    public static void UseEngine()
    {
        Bundles = new KilnBundleSource();
        Scenes = new KilnSceneLoader();
        Web = new KilnWebSource();
    }

    /// <summary>The engine's web requests.</summary>
    public static IWebSource? Web { get; set; } = new KilnWebSource();
}
