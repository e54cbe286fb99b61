namespace Kiln;

/// <summary>The running application's folders and identity, read from the current engine.</summary>
public static class Application
{
    public static string PersistentDataPath => Engine.Current.Options.PersistentDataPath;

    public static string StreamingAssetsPath => Engine.Current.Options.StreamingAssetsPath;

    public static string TemporaryCachePath => Engine.Current.Options.TemporaryCachePath;

    public static string DataPath => Engine.Current.Options.DataPath;

    public static RuntimePlatform Platform => Engine.Current.Options.Platform;

    public static string Version => Engine.Current.Options.Version;

    /// <summary>The device's language as the engine numbers languages.</summary>
    public static SystemLanguage SystemLanguage => Engine.Current.Options.SystemLanguage;

    public static bool IsPlaying => Engine.HasCurrent;

    /// <summary>Asks the engine to stop after the current frame; quit callbacks run then.</summary>
    public static void Quit() => Engine.Current.RequestQuit();
}
