namespace Kel;

/// <summary>
/// Host types the scripts reach beyond the host's own script-facing classes: the tween library's
/// types and the line-list wrapper. The binding registers every type listed here in each new environment.
/// </summary>
public static class MoonbindCustomExport
{
    /// <summary>The types registered for the scripts, by namespace.</summary>
    public static readonly List<Type> LuaCallCSharp = [];
}
