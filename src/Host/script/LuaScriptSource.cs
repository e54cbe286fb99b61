using Kiln;

namespace Kel;

/// <summary>
/// Where the script loader and the schema read-out read their files: the package's text assets and
/// the update folder's enciphered files, both through the resource front end. Tests may point them elsewhere.
/// </summary>
internal static class LuaScriptSource
{
    /// <summary>The packaged text asset at a package path, loaded as resident, or null when there is none.</summary>
    internal static Func<string, TextAsset?> PackageAsset = path => ResourceManager.Instance?.LoadAsset<TextAsset>(path, true);

    /// <summary>The stored (enciphered) bytes of an updated module, or null when they cannot be read.</summary>
    internal static Func<string, byte[]?> UpdatedBytes = name => ResourceManager.Instance?.LoadLua(name);
}
