using Kel;
using Kiln;

namespace Player;

/// <summary>
/// The package the player runs: built from the content folder by the packer (with the update
/// server's tree beside it) whenever it is missing or stale. The host never carries the packer;
/// only the program and the tools build packages.
/// </summary>
public static class GamePackage
{
    /// <summary>
    /// The package built from <paramref name="content"/> by the packer, in <paramref name="packageFolder"/>,
    /// with the update server's tree for it in <paramref name="serverTree"/> when that is given; built
    /// again when it is missing or older than any content file or the packer. Null (logged) when the
    /// build fails.
    /// </summary>
    public static string? Prepare(string content, string packageFolder, IReadOnlyList<string> args, string? serverTree = null)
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
    public static EngineOptions EngineOptionsFor(string packageFolder, IClock? clock, string? dataFolder = null) =>
        dataFolder is null
            ? new() { Clock = clock, StreamingAssetsPath = packageFolder }
            : new() { Clock = clock, StreamingAssetsPath = packageFolder, PersistentDataPath = Path.GetFullPath(dataFolder) };
}
