using Kiln;

/// <summary>Adds a scene to the loaded ones on request.</summary>
public sealed class StartGame : Behaviour
{
    /// <summary>
    /// Starts loading <paramref name="sceneName"/> across frames, always added to the loaded scenes:
    /// the flag is taken and not used, as the screens that call this expect.
    /// </summary>
    public void LoadScene(string sceneName, bool additive)
    {
        SceneManager scenes = Engine.Current.Scenes;
        // Asked for the engine's sake only; an unknown scene is reported by the load itself.
        _ = scenes.CanLoadScene(sceneName);
        scenes.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
    }
}
