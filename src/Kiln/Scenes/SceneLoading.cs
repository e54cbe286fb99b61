/*
 * Forwards to the engine that Engine.Current returns at the time of each call; no engine or scene
 * is kept here.
 */
namespace Kiln;

/// <summary>The current engine's scene loading, for code that is not handed the engine.</summary>
public static class SceneLoading
{
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Engine.Current.Scenes.LoadScene(name, mode);

    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Engine.Current.Scenes.LoadSceneAsync(name, mode);

    public static AsyncOperation? UnloadSceneAsync(string name) => Engine.Current.Scenes.UnloadSceneAsync(name);

    /// <summary>
    /// True means the scene was located, not that its file was read, so a load of the same name can
    /// still fail.
    /// </summary>
    public static bool CanLoadScene(string name) => Engine.Current.Scenes.CanLoadScene(name);

    public static Scene ActiveScene => Engine.Current.ActiveScene;

    public static IReadOnlyList<Scene> LoadedScenes => Engine.Current.LoadedScenes;
}
