namespace Kiln;

/// <summary>
/// A scene load running across frames: the file is read in one frame, its objects are made in the
/// next (progress 0.9), and the scene is activated in the frame after, unless
/// <see cref="AllowSceneActivation"/> holds it back.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>While false the load stops at 0.9 and the scene stays inactive.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The scene, once loaded; null when the load failed.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Set when the load failed; the operation still finishes, with <see cref="Scene"/> null.</summary>
    public string? Error { get; internal set; }

    internal void Report(float progress) => SetProgress(progress);

    internal void Done() => Finish();
}
