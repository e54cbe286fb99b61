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
    /// The package built from <paramref name="content"/> by the packer, in <paramref name="packageFolder"/>,
    /// with the update server's tree for it in <paramref name="serverTree"/> when that is given; built
    /// again when it is missing or older than any content file or the packer. Null (logged) when the
    /// build fails.
    /// </summary>
    public static string? PreparePackage(string content, string packageFolder, IReadOnlyList<string> args, string? serverTree = null)
    {
        string stamp = Path.Combine(packageFolder, ".built");
        // A newer packer may lay the package out differently, so it counts as a change too.
        DateTime newest = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .Append(typeof(Packer.PackageBuilder).Assembly.Location).Max(File.GetLastWriteTimeUtc);
        if (File.Exists(stamp) && File.GetLastWriteTimeUtc(stamp) >= newest && (serverTree is null || Directory.Exists(serverTree)))
            return packageFolder;
        try
        {
            var formats = Packer.HostFormats.TryCreate(Path.Combine(content, HostSettings.DefaultFileName), args);
            var options = new Packer.PackOptions { ContentPath = content, OutputPath = packageFolder };
            Packer.PackageResult result = Packer.PackageBuilder.Build(options, formats);
            foreach (string warning in result.Warnings) Log.Warning("Package: " + warning);
            if (serverTree is not null)
            {
                if (Directory.Exists(serverTree)) Directory.Delete(serverTree, recursive: true);
                // The update server points the version file at its own port, whatever this says.
                Packer.ServerTreeBuilder.Build(options, result, serverTree, "http://127.0.0.1:8765");
            }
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

    /// <summary>The content's "host.settings.json", overridden by "--set key=value" arguments.</summary>
    public static HostSettings LoadSettings(string content, IReadOnlyList<string> args) =>
        HostSettings.Load(Path.Combine(content, HostSettings.DefaultFileName), args);

    /// <summary>
    /// Applies <paramref name="settings"/> and loads the first scene; false, logged, when the scene
    /// cannot be loaded.
    /// </summary>
    public static bool Begin(Engine engine, HostSettings settings)
    {
        HelpersBridge.ApplySettings(settings);
        CommonParam.ApplySettings(settings);
        // The desktop runs as the Android build: its device side is the in-process stand-in.
        DeviceSide.DesktopAndroid.Install(engine, DeviceSide.SdkProfile.Read(settings.Get, settings.Keys));
        engine.ComponentTypes.Register(typeof(GF).Assembly);
        engine.ComponentTypes.Register(typeof(Quillon.QuillonComponent).Assembly);
        engine.ComponentTypes.Register(typeof(Widgets.Root).Assembly);
        FontDecoder.Register(engine);
        if (engine.Scenes.LoadScene(FirstScene) is not null) return true;
        Log.Error("The first scene \"" + FirstScene + "\" could not be loaded from " + engine.Options.StreamingAssetsPath + ".");
        return false;
    }
}
