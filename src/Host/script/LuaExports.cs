using Moonbind;

namespace Kel;

/// <summary>
/// The host types each new environment exposes to the scripts. Scripts arrive over the network, so
/// they reach only what is listed: no other .NET type is registered.
/// </summary>
internal static class LuaExports
{
    /// <summary>The scripting host's own classes that the scripts call.</summary>
    internal static readonly Type[] HostTypes =
    [
        typeof(LuaManager),
        typeof(LuaDefine),
        typeof(LuaBehaviour),
        typeof(LuaComponent),
        typeof(Injection),
        typeof(GF),
        typeof(GameProcedure),
        typeof(ProceduerType),
        typeof(CommonParam),
        typeof(ENetworkState),
        typeof(LuaPlaySound),
        typeof(LuaEffectPlaySound),
        typeof(PagoraLua),
        typeof(Loading),
        typeof(LoadingAnimation),
    ];

    internal static void Register(LuaEnv env)
    {
        foreach (Type type in HostTypes)
            env.RegisterType(type);
        foreach (Type type in MoonbindCustomExport.LuaCallCSharp)
            env.RegisterType(type);
        foreach (Type shape in LuaUpdaterExporter.CSharpCallLua)
            env.PrepareDelegate(shape);
    }
}
