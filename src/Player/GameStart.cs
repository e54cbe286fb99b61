using Kel;
using Kiln;

namespace Player;

/// <summary>
/// Starts the game on an engine: takes the deployment settings, lets the scenes name the host's,
/// the framework's and the toolkit's components, and loads the first scene "StartGameForLua",
/// whose start-up component does the rest. Package mode unless something set the hot-update flag.
/// </summary>
public static class GameStart
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = "StartGameForLua";

    /// <summary>
    /// The package built from <paramref name="content"/> by the packer, in <paramref name="packageFolder"/>;
    /// built again when it is missing or older than any content file. Null (logged) when the build fails.
    /// </summary>
    public static string? PreparePackage(string content, string packageFolder, IReadOnlyList<string> args)
    {
        string stamp = Path.Combine(packageFolder, ".built");
        DateTime newest = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories).Max(File.GetLastWriteTimeUtc);
        if (File.Exists(stamp) && File.GetLastWriteTimeUtc(stamp) >= newest) return packageFolder;
        try
        {
            var formats = Packer.HostFormats.TryCreate(Path.Combine(content, HostSettings.DefaultFileName), args);
            Packer.PackageBuilder.Build(new Packer.PackOptions { ContentPath = content, OutputPath = packageFolder }, formats);
            File.WriteAllText(stamp, "");
            return packageFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            Log.Error("The package could not be built from " + content + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Engine options whose package (streaming folder) is <paramref name="packageFolder"/>.</summary>
    public static EngineOptions EngineOptionsFor(string packageFolder, IClock? clock) =>
        new() { Clock = clock, StreamingAssetsPath = packageFolder };

    /// <summary>
    /// Applies the settings (the content's "host.settings.json", overridden by "--set key=value"
    /// arguments) and loads the first scene; false, logged, when the scene cannot be loaded.
    /// </summary>
    public static bool Begin(Engine engine, string content, IReadOnlyList<string> args)
    {
        HostSettings settings = HostSettings.Load(Path.Combine(content, HostSettings.DefaultFileName), args);
        HelpersBridge.ApplySettings(settings);
        CommonParam.ApplySettings(settings);
        engine.ComponentTypes.Register(typeof(GF).Assembly);
        engine.ComponentTypes.Register(typeof(Quillon.QuillonComponent).Assembly);
        engine.ComponentTypes.Register(typeof(Widgets.Root).Assembly);
        FontDecoder.Register(engine);
        if (engine.Scenes.LoadScene(FirstScene) is not null) return true;
        Log.Error("The first scene \"" + FirstScene + "\" could not be loaded from " + engine.Options.StreamingAssetsPath + ".");
        return false;
    }
}
