using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonbind;

/// <summary>
/// Member access on host objects and type tables, native on the success path. A native function never
/// raises a Lua error (it would unwind through managed frames): a failure is armed instead, a count
/// hook of one instruction whose Lua function raises the message as soon as the script runs again,
/// so that the error unwinds only through Lua and C frames.
/// </summary>
public sealed unsafe partial class LuaEnv
{
    /// <summary>The message of the last failed property read or write (see <see cref="Bind.Refuse"/>).</summary>
    internal string Failure { get; set; } = "";

    /// <summary>
    /// Leaves <paramref name="message"/> to be raised on the thread <paramref name="l"/> at its next Lua
    /// instruction. The first failure stands until it is raised. Clears the native function's stack.
    /// </summary>
    internal void Arm(IntPtr l, string message)
    {
        Native.lua_settop(l, 0);
        if (Native.lua_gethook(l) != IntPtr.Zero)
            return;
        Native.lua_rawgeti(l, Native.RegistryIndex, _arm);
        PushString(l, message);
        Fire(l, 1);
    }

    /// <summary>Arms the failure of a member that is not listed: the key is at 2, the type's name in upvalue 3.</summary>
    private void ArmMissing(IntPtr l)
    {
        Native.lua_settop(l, 2);
        if (Native.lua_gethook(l) != IntPtr.Zero)
            return;
        Native.lua_rawgeti(l, Native.RegistryIndex, _arm);
        Native.lua_pushnil(l);
        Native.lua_pushvalue(l, Native.Upvalue3);
        Native.lua_pushvalue(l, 2);
        Fire(l, 3);
    }

    private static void Fire(IntPtr l, int arguments)
    {
        // The Lua side records the message and installs its hook function with a count it never
        // reaches; the count of one is set here, after that function has returned.
        if (Native.PCall(l, arguments, 0, 0) != 0)
        {
            Native.lua_settop(l, 0);
            return;
        }
        Native.lua_sethook(l, Native.lua_gethook(l), Native.MaskCount, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Access(IntPtr l, IntPtr accessor)
    {
        bool saved = EnterHost();
        int results = ((delegate*<LuaEnv, IntPtr, int>)accessor)(this, l);
        if (results < 0)
        {
            Arm(l, Failure);
            results = 0;
        }
        LeaveHost(saved);
        return results;
    }

    /// <summary>
    /// __index of host objects and type tables (object, key): upvalue 2 maps a member name to its
    /// method (a native function) or to its property read (a light userdata, the managed function);
    /// upvalue 3 is the type's name.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int IndexMember(IntPtr l)
    {
        Native.lua_pushvalue(l, 2);
        int type = Native.lua_rawget(l, Native.Upvalue2);
        if (type == Native.TFunction)
            return 1;
        LuaEnv env = Of(l);
        if (type == Native.TLightUserData)
            return env.Access(l, Native.lua_touserdata(l, -1));
        bool saved = env.EnterHost();
        env.ArmMissing(l);
        env.LeaveHost(saved);
        return 0;
    }

    /// <summary>__newindex of host objects and type tables (object, key, value): upvalue 2 maps a member name to its property write.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int AssignMember(IntPtr l)
    {
        Native.lua_pushvalue(l, 2);
        int type = Native.lua_rawget(l, Native.Upvalue2);
        LuaEnv env = Of(l);
        if (type == Native.TLightUserData)
            return env.Access(l, Native.lua_touserdata(l, -1));
        bool saved = env.EnterHost();
        env.ArmMissing(l);
        env.LeaveHost(saved);
        return 0;
    }

    /// <summary>For the binding's Lua side (reads, writes, type name): the __index and __newindex functions of one type.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MakeAccess(IntPtr l)
    {
        LuaEnv env = Of(l);
        bool saved = env.EnterHost();
        Native.lua_pushlightuserdata(l, env._id);
        Native.lua_pushvalue(l, 1);
        Native.lua_pushvalue(l, 3);
        Native.lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IndexMember, 3);
        Native.lua_pushlightuserdata(l, env._id);
        Native.lua_pushvalue(l, 2);
        Native.lua_pushvalue(l, 3);
        Native.lua_pushcclosure(l, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&AssignMember, 3);
        env.LeaveHost(saved);
        return 2;
    }
}
