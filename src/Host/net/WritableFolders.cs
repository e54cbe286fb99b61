using Kiln;

namespace Kel;

/// <summary>Where downloads may write: the engine's writable data folder and its temporary folder, nothing else.</summary>
internal static class WritableFolders
{
    /// <summary>
    /// The full path when it lies inside one of the writable folders (a relative name is taken in the
    /// data folder); null, logged, otherwise.
    /// </summary>
    public static string? Confine(string? path) =>
        ConfinedPath.ContainInAny(path, Application.PersistentDataPath, Application.TemporaryCachePath);
}
