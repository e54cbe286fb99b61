/*
 * Calls the lua54 C library, where operations work on the stack of the state passed in: operands
 * are pushed first, then read or consumed by index, counted from 1 at the bottom or from -1 at the
 * top. SurfaceBuilder fills its tables this way, pushing a key and a value and then storing the
 * pair. No state is held here, so keeping the stack balanced is up to the caller. PushBytes,
 * StringBytes and PCall wrap the imports that need pointer care or fixed arguments.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonbind;

/// <summary>
/// The Lua C API calls on the binding's hot paths, on raw state pointers. The ones marked with a
/// suppressed GC transition neither allocate, raise, nor call back into managed code.
/// </summary>
internal static unsafe class Native
{
    private const string Lib = "lua54";
    /// <summary>
    /// A pseudo-index rather than a stack slot. It must match the library's own value, minus the
    /// stack limit of 1,000,000 minus 1000, so a library built with another limit would not
    /// understand it.
    /// </summary>
    public const int RegistryIndex = -1001000;
    /// <summary>
    /// Upvalue i of the running C closure sits at RegistryIndex - i, here -1001001, and means
    /// something only inside such a closure.
    /// </summary>
    public const int Upvalue1 = RegistryIndex - 1;
    public const int Upvalue2 = RegistryIndex - 2;
    public const int Upvalue3 = RegistryIndex - 3;
    /// <summary>
    /// Bit 3, value 8: asks lua_sethook to call the hook after every count instructions.
    /// </summary>
    public const int MaskCount = 1 << 3;

    /// <summary>
    /// These match the results of lua_type. TNone marks an index that holds nothing, such as an
    /// argument not passed, while TNil is an actual nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4, TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr l);

    /// <summary>
    /// A negative index counts from the top, so -2 pops one value: with 5 on the stack, 5 - 2 + 1
    /// leaves 4.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr l, int index, int* isNumber);

    /// <summary>
    /// A float converts only when its value is a whole number: 3.0 gives 3, but 3.5 gives 0 and
    /// clears isNumber, so only the flag tells failure from a real zero.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr l, int index, int* isNumber);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr l, long value);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr l, double value);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr l, int value);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr l, IntPtr value);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr l, int index, long n);

    /// <summary>
    /// Replaces the key on top with its value, or nil when absent, without running metamethods.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr l, int a, int b);

    // Growing the stack allocates through the managed allocator, which a suppressed transition forbids.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr l, int n);

    /// <summary>
    /// Turns the slots from index to the top by n places towards the top: key above value becomes
    /// value above key with (-2, 1).
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr l, int index, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_gethook(IntPtr l);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_sethook(IntPtr l, IntPtr hook, int mask, int count);

    // The calls below may allocate (and so collect garbage and run finalizers): a normal transition.

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_pushlstring(IntPtr l, byte* s, UIntPtr length);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_tolstring(IntPtr l, int index, UIntPtr* length);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newuserdatauv(IntPtr l, UIntPtr size, int userValues);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr l, int index, long n);

    /// <summary>
    /// Pops the value on top and the key below it. The index is resolved before the pop, so -3
    /// names a table lying just under both.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr l, int index);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr l, int arrayCount, int hashCount);

    /// <summary>
    /// Pops the upvalues, the first one pushed becoming Upvalue1.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr l, IntPtr function, int upvalues);

    /// <summary>
    /// The function lies below its arguments, and all are removed. Zero means success; otherwise
    /// one error value stands in place of the results.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr l, int args, int results, int messageHandler, IntPtr context, IntPtr continuation);

    /// <summary>
    /// Pops the previous key, nil to start, and pushes the next key and value, or nothing with a
    /// result of 0 at the end.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr l, int index);

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span gives null, so the address of the local l serves as a non-null
        // pointer; with length 0 nothing is read through it.
        fixed (byte* p = bytes)
            lua_pushlstring(l, p == null ? (byte*)&l : p, (UIntPtr)bytes.Length);
    }

    /// <summary>The bytes of the string at <paramref name="index"/> (the caller checked its type), valid while it stays on the stack.</summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr l, int index)
    {
        UIntPtr length;
        // A number would be turned into a string in its stack slot, which can break a lua_next
        // walk over that key; hence the type check beforehand.
        IntPtr p = lua_tolstring(l, index, &length);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((void*)p, (int)length);
    }

    /// <summary>
    /// With no continuation, the called function cannot yield across this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PCall(IntPtr l, int args, int results, int messageHandler) =>
        lua_pcallk(l, args, results, messageHandler, IntPtr.Zero, IntPtr.Zero);
}
