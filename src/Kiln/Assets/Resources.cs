namespace Kiln;

/// <summary>The current engine's packaged resources, for code that is not handed the engine.</summary>
public static class Resources
{
    /// <summary>The resource at <paramref name="path"/> (no extension), or null.</summary>
    public static EngineObject? Load(string path) => Engine.Current.Resources.Load(path);

    public static T? Load<T>(string path) where T : EngineObject => Engine.Current.Resources.Load<T>(path);

    public static ResourceRequest LoadAsync(string path, Type? type = null) => Engine.Current.Resources.LoadAsync(path, type);

    public static void UnloadAsset(EngineObject? asset) => Engine.Current.Resources.Unload(asset);

    /// <summary>Lets go of the assets nothing holds and collects garbage.</summary>
    public static AsyncOperation UnloadUnusedAssets() => Engine.Current.Resources.UnloadUnusedAssets();
}
