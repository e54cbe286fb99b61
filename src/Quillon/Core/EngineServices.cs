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
/// are set once at start (the player and the tests set them).
/// </summary>
public static class EngineServices
{
    /// <summary>The engine's asset-bundle loading.</summary>
    public static IBundleSource? Bundles { get; set; }

    /// <summary>The engine's scene loading.</summary>
    public static ISceneLoader? Scenes { get; set; }

    /// <summary>The engine's web requests.</summary>
    public static IWebSource? Web { get; set; }
}
