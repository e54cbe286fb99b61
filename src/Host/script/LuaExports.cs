using Moonbind;

namespace Kel;

/// <summary>
/// What each new environment exposes to the scripts: the surface generated from the list in
/// script/ScriptSurface.surface (see src/Moonbind/README.md for its format). Scripts arrive over the
/// network, so they reach only what that list names: add a script-facing member there, not here.
/// </summary>
internal static class LuaExports
{
    internal static void Register(LuaEnv env) => env.Expose(ScriptSurface.Surface);
}
