using Kiln;

namespace Kel;

/// <summary>
/// Where the script loader and the schema read-out read their files: the package's text assets and
/// the update folder's enciphered files. The resource front end serves both; tests point them at their own files.
/// </summary>
internal static class LuaScriptSource
{
    /// <summary>The packaged text asset at a package path, loaded as resident, or null when there is none.</summary>
    internal static Func<string, TextAsset?> PackageAsset = _ => null;

    /// <summary>The stored (enciphered) bytes of an updated module, or null when they cannot be read.</summary>
    internal static Func<string, byte[]?> UpdatedBytes = _ => null;
}
