namespace Kel;

/// <summary>Helper operations for the scripts, for what is awkward or slow to do in Lua.</summary>
public static partial class LuaDefine
{
    /// <summary>The package code the scripts read.</summary>
    public static int PackageCode = 111180617;
}
