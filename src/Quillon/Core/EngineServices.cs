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
/// The engine services the framework reads through: asset-bundle loading, scene loading and web
/// requests, those of the current engine. Every engine starts with its own; tests put fakes in
/// their place. Without a current engine they read null and cannot be set.
/// </summary>
public static class EngineServices
{
    /// <summary>The engine's asset-bundle loading.</summary>
    public static IBundleSource? Bundles
    {
        get => FrameworkState.Current?.Bundles;
        set => State.Bundles = value;
    }

    /// <summary>The engine's scene loading.</summary>
    public static ISceneLoader? Scenes
    {
        get => FrameworkState.Current?.Scenes;
        set => State.Scenes = value;
    }

    /// <summary>The engine's web requests.</summary>
    public static IWebSource? Web
    {
        get => FrameworkState.Current?.Web;
        set => State.Web = value;
    }

    /// <summary>Back to the engine's own services.</summary>
    public static void UseEngine()
    {
        FrameworkState state = State;
        state.Bundles = new KilnBundleSource();
        state.Scenes = new KilnSceneLoader();
        state.Web = new KilnWebSource();
    }

    static FrameworkState State => FrameworkState.For(Engine.Current);
}
