using Kiln;

namespace Kel;

public sealed partial class LuaManager
{
    const string PackageScriptFolder = "Assets/Resources/Lua/";
    const string PackageScriptExtension = ".bytes";

    /// <summary>
    /// The module loader handed to the environment: the module's plain bytes, or null when this host
    /// cannot supply it. In package mode it rewrites the name into the package path, which becomes the
    /// chunk name.
    /// </summary>
    // Kept from the scripts: they require modules; the raw loader would hand them any deciphered file.
    public static byte[]? CustomLoaderMethod(ref string filepath)
    {
        try
        {
            return HelpersBridge.HotUp ? LoadUpdated(filepath) : LoadPackaged(ref filepath);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return null;
        }
    }

    static byte[]? LoadPackaged(ref string filepath)
    {
        filepath = PackageScriptFolder + filepath + PackageScriptExtension;
        TextAsset? asset = LuaScriptSource.PackageAsset(filepath);
        if (EngineObject.IsNull(asset))
        {
            Log.Error("Lua script asset not found: " + filepath);
            return null;
        }
        return System.Text.Encoding.UTF8.GetBytes(asset.Text);
    }

    static byte[]? LoadUpdated(string name)
    {
        // The debugger module is never shipped in an update; asking for it is not an error.
        if (name == "LuaDebuggee") return null;
        byte[]? code = LuaScriptSource.UpdatedBytes(name);
        if (code is null || code.Length == 0)
        {
            Log.Error("Error luaCode=null :" + name);
            return null;
        }
        return HelpersBridge.BytesDecrypt(code);
    }
}
