using Kiln;

namespace Quillon;

/// <summary>
/// The host's switches and folders that the framework's host code reads: hot update, the bundle
/// registry, the release mode, the debug switch and the update folder.
/// </summary>
internal static class Bridge
{
    /// <summary>The update folder is current and the updatable mode runs.</summary>
    public static bool HotUp { get; set; }

    /// <summary>Bundle reads go through the loaded-bundle registry.</summary>
    public static bool useNewAB { get; set; } = true;

    /// <summary>The once-per-second tick queues unused assets (true) or unloads them one at a time (false).</summary>
    public static bool UseNewABrelease { get; set; } = true;

    /// <summary>The debug switch: debug lines are written at error level.</summary>
    public static bool debugModel { get; set; }

    /// <summary>Dependency loads write their durations.</summary>
    public static bool OpenAssetLoadLog { get; set; }

    /// <summary>Extension of updated scripts.</summary>
    public const string luaExten = ".ludat";

    /// <summary>The update folder: persistent data + "/Update".</summary>
    public static string ReadWritePath => Application.PersistentDataPath.Replace('\\', '/') + "/Update";

    /// <summary>Writes a debug line at error level while the debug switch is on.</summary>
    public static void RedLog(string message)
    {
        if (debugModel) Log.Error(message);
    }

    /// <summary>Back to the start values.</summary>
    public static void Reset()
    {
        HotUp = false;
        useNewAB = true;
        UseNewABrelease = true;
        debugModel = false;
        OpenAssetLoadLog = false;
    }
}
