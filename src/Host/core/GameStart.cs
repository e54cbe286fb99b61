using Kiln;

namespace Kel;

/// <summary>
/// The one place the game is put together on an engine: the deployment settings, the device side, the assemblies
/// whose components scenes may name (the host's, the framework's and the toolkit's), and the font
/// decoder with its Latin fallback. The player, the road tests and the benchmarks all start here,
/// so what they run is what ships.
/// </summary>
public static class GameStart
{
    /// <summary>The scene an installed game starts in: the consent step, then the downloader.</summary>
    public const string FirstScene = "PrivacyStart";

    /// <summary>The game's scene, where the framework and the scripts start; package mode starts here directly.</summary>
    public const string GameScene = "StartGameForLua";

    /// <summary>The content's "host.settings.json", overridden by "--set key=value" arguments.</summary>
    public static HostSettings LoadSettings(string content, IReadOnlyList<string> args) =>
        HostSettings.Load(Path.Combine(content, HostSettings.DefaultFileName), args);

    /// <summary>
    /// Applies <paramref name="settings"/> (when given: tests that set the host's switches
    /// themselves pass none) and makes the engine able to load the game's scenes.
    /// </summary>
    public static void Compose(Engine engine, HostSettings? settings)
    {
        if (settings is not null)
        {
            HelpersBridge.ApplySettings(settings);
            CommonParam.ApplySettings(settings);
            LuaManager.ApplySettings(settings);
            BuglyAndroid.ApplySettings(settings);
            TAListener.ApplySettings(settings);
            SDKListener.ApplyServiceSettings(settings);
            TopOnSDK.ApplySettings(settings);
            UpdateWindow.TaptapStoreId = settings.Get(UpdateWindow.TaptapStoreIdSetting) ?? "";
        }
        // The update folder's paths are cached from the engine that first asked; they belong to this one now.
        HelpersBridge.rwPath = "";
        HelpersBridge.luaUpdating = "";
        HelpersBridge.luaVersionPath = "";
        // The desktop runs as the Android build: its device side is the in-process stand-in.
        DeviceSide.DesktopAndroid.Install(engine, settings is null ? null : DeviceSide.SdkProfile.Read(settings.Get, settings.Keys));
        engine.ComponentTypes.Register(typeof(GF).Assembly);
        engine.ComponentTypes.Register(typeof(Quillon.QuillonComponent).Assembly);
        engine.ComponentTypes.Register(typeof(Widgets.Root).Assembly);
        engine.ComponentTypes.Register(typeof(DeviceSide.DesktopAnalyticsComponent));
        FontDecoder.Register(engine);
    }

    /// <summary>
    /// Composes the engine and loads <paramref name="scene"/>; false, logged, when the scene cannot be
    /// loaded. With <paramref name="askConsentInWindow"/> the desktop activity asks the player for
    /// consent in a dialog instead of answering from its profile.
    /// </summary>
    public static bool Begin(Engine engine, HostSettings settings, string scene = FirstScene, bool askConsentInWindow = false)
    {
        Compose(engine, settings);
        if (askConsentInWindow && engine.Android.Side is DeviceSide.DesktopAndroid side) side.ConsentPrompt = DesktopConsentDialog.Ask;
        if (engine.Scenes.LoadScene(scene) is not null) return true;
        Log.Error("The first scene \"" + scene + "\" could not be loaded from " + engine.Options.StreamingAssetsPath + ".");
        return false;
    }
}
