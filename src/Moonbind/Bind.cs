using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Moonbind;

/// <summary>Reads one converted value from a Lua stack slot; <paramref name="position"/> names the argument in errors.</summary>
public delegate T Reader<T>(LuaEnv env, IntPtr l, int index, int position);

/// <summary>Pushes one host value onto a Lua stack.</summary>
public delegate void Pusher<T>(LuaEnv env, IntPtr l, T value);

/// <summary>
/// The entry points of generated binding code: entering and leaving a native function, matching and
/// converting arguments, pushing results, and turning failures into messages that the binding raises
/// in Lua once the native function has returned. Not for hand-written code.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class Bind
{
    // ---- entering and leaving ----

    /// <summary>The environment of a native function; the heap cap is held off until <see cref="Done"/> or <see cref="Fail"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaEnv Enter(IntPtr l, out bool saved)
    {
        LuaEnv env = LuaEnv.Of(l);
        saved = env.EnterHost();
        return env;
    }

    /// <summary>Leaves a native function that succeeded with <paramref name="results"/> values on the stack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Done(LuaEnv env, bool saved, int results)
    {
        env.LeaveHost(saved);
        return results;
    }

    /// <summary>
    /// Answers a failure: the message is left for the binding to raise in Lua as soon as the script
    /// runs again (a native function never raises itself); no results.
    /// </summary>
    public static int Fail(LuaEnv env, IntPtr l, bool saved, Exception failure, string member) =>
        FailWith(env, l, saved, Message(failure, member));

    /// <summary>A failed property read or write: the message is kept for the caller, which answers -1.</summary>
    public static int Refuse(LuaEnv env, Exception failure, string member)
    {
        env.Failure = Message(failure, member);
        return -1;
    }

    private static string Message(Exception failure, string member) => failure switch
    {
        ScriptArgumentException a when a.Position == 0 =>
            $"bad self to '{member}' ({a.Expected} expected, got {a.Given})",
        ScriptArgumentException a =>
            $"bad argument #{a.Position} to '{member}' ({a.Expected} expected, got {a.Given})",
        ScriptException s => $"{member}: {s.Message}",
        LuaException lua => lua.Message,
        _ => $"{member}: {failure.GetType().FullName}: {failure.Message}",
    };

    /// <summary>Answers no matching overload for the arguments given.</summary>
    public static int NoOverload(LuaEnv env, IntPtr l, bool saved, string member, int first, string expected)
    {
        int top = Native.lua_gettop(l);
        var given = new List<string>();
        for (int i = first; i <= top; i++)
            given.Add(env.DescribeAt(l, i));
        string message = $"no overload of '{member}' takes ({string.Join(", ", given)}); it takes {expected}";
        return FailWith(env, l, saved, message);
    }

    private static int FailWith(LuaEnv env, IntPtr l, bool saved, string message)
    {
        env.Arm(l, message);
        env.LeaveHost(saved);
        return 0;
    }

    /// <summary>Number of values on the stack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr l) => Native.lua_gettop(l);

    // ---- matching, for overload choice ----

    /// <summary>A Lua number with an integral value.</summary>
    public static bool IsInteger(IntPtr l, int i)
    {
        if (Native.lua_type(l, i) != Native.TNumber)
            return false;
        if (Native.lua_isinteger(l, i) != 0)
            return true;
        double d = Native.lua_tonumberx(l, i, null);
        return d == Math.Floor(d) && double.IsFinite(d);
    }

    /// <summary>Any Lua number.</summary>
    public static bool IsNumber(IntPtr l, int i) => Native.lua_type(l, i) == Native.TNumber;

    /// <summary>A boolean.</summary>
    public static bool IsBoolean(IntPtr l, int i) => Native.lua_type(l, i) == Native.TBoolean;

    /// <summary>A string or nil.</summary>
    public static bool IsString(IntPtr l, int i) => Native.lua_type(l, i) is Native.TString or Native.TNil;

    /// <summary>A table or nil.</summary>
    public static bool IsTable(IntPtr l, int i) => Native.lua_type(l, i) is Native.TTable or Native.TNil;

    /// <summary>A function or nil.</summary>
    public static bool IsFunction(IntPtr l, int i) => Native.lua_type(l, i) is Native.TFunction or Native.TNil;

    /// <summary>A type table.</summary>
    public static bool IsType(LuaEnv env, IntPtr l, int i) => env.TypeOfTable(l, i) != null;

    /// <summary>The type table of exactly <paramref name="type"/>.</summary>
    public static bool IsTypeOf(LuaEnv env, IntPtr l, int i, Type type) => env.TypeOfTable(l, i) == type;

    /// <summary>The surface number of the type whose table is at <paramref name="i"/>, or -1.</summary>
    public static int TypeIdAt(LuaEnv env, IntPtr l, int i) => env.TypeIdOfTable(l, i);

    /// <summary>Anything, no value included.</summary>
    public static bool IsAny(IntPtr l, int i) => true;

    /// <summary>A host object of type <typeparamref name="T"/>, or nil.</summary>
    public static bool IsObject<T>(LuaEnv env, IntPtr l, int i)
    {
        int t = Native.lua_type(l, i);
        return t == Native.TNil || t == Native.TUserData && env.ObjectAt(l, i) is T;
    }

    /// <summary>A host value of type <typeparamref name="T"/>.</summary>
    public static bool IsValue<T>(LuaEnv env, IntPtr l, int i) where T : struct =>
        Native.lua_type(l, i) == Native.TUserData && env.ObjectAt(l, i) is T;

    // ---- reading ----

    private static ScriptArgumentException Mismatch(LuaEnv env, IntPtr l, int i, int position, string expected) =>
        new(position, expected, env.DescribeAt(l, i));

    /// <summary>The receiver of an instance member.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(LuaEnv env, IntPtr l) where T : class
    {
        if (Native.lua_type(l, 1) == Native.TUserData && env.ObjectAt(l, 1) is T self)
            return self;
        throw Mismatch(env, l, 1, 0, env.NameOf(typeof(T)));
    }

    /// <summary>The receiver of a property read or write, which the type's __index or __newindex always holds at 1 as a host object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Receiver<T>(LuaEnv env, IntPtr l) where T : class
    {
        if (env.ObjectAt(l, 1) is T self)
            return self;
        throw Mismatch(env, l, 1, 0, env.NameOf(typeof(T)));
    }

    /// <summary>The boxed receiver of a value type's member, by reference so that setters change it.</summary>
    public static ref T SelfValue<T>(LuaEnv env, IntPtr l) where T : struct
    {
        if (Native.lua_type(l, 1) == Native.TUserData && env.ObjectAt(l, 1) is T)
            return ref Unsafe.Unbox<T>(env.ObjectAt(l, 1)!);
        throw Mismatch(env, l, 1, 0, env.NameOf(typeof(T)));
    }

    /// <summary>An integer (a float with an integral value is taken too).</summary>
    public static long Long(LuaEnv env, IntPtr l, int i, int position)
    {
        int isNumber;
        long value = Native.lua_tointegerx(l, i, &isNumber);
        if (isNumber != 0 && Native.lua_type(l, i) == Native.TNumber)
            return value;
        throw Mismatch(env, l, i, position, "integer");
    }

    private static long Ranged(LuaEnv env, IntPtr l, int i, int position, long min, long max, string name)
    {
        long value = Long(env, l, i, position);
        if (value < min || value > max)
            throw new ScriptArgumentException(position, name, value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", out of range");
        return value;
    }

    /// <summary>A 32-bit integer.</summary>
    public static int Int(LuaEnv env, IntPtr l, int i, int position) => (int)Ranged(env, l, i, position, int.MinValue, int.MaxValue, "int");

    /// <summary>An unsigned 32-bit integer.</summary>
    public static uint UInt(LuaEnv env, IntPtr l, int i, int position) => (uint)Ranged(env, l, i, position, 0, uint.MaxValue, "uint");

    /// <summary>A 16-bit integer.</summary>
    public static short Short(LuaEnv env, IntPtr l, int i, int position) => (short)Ranged(env, l, i, position, short.MinValue, short.MaxValue, "short");

    /// <summary>An unsigned 16-bit integer.</summary>
    public static ushort UShort(LuaEnv env, IntPtr l, int i, int position) => (ushort)Ranged(env, l, i, position, 0, ushort.MaxValue, "ushort");

    /// <summary>A byte.</summary>
    public static byte Byte(LuaEnv env, IntPtr l, int i, int position) => (byte)Ranged(env, l, i, position, 0, byte.MaxValue, "byte");

    /// <summary>A signed byte.</summary>
    public static sbyte SByte(LuaEnv env, IntPtr l, int i, int position) => (sbyte)Ranged(env, l, i, position, sbyte.MinValue, sbyte.MaxValue, "sbyte");

    /// <summary>An unsigned 64-bit integer: the Lua integer's bit pattern.</summary>
    public static ulong ULong(LuaEnv env, IntPtr l, int i, int position) => unchecked((ulong)Long(env, l, i, position));

    /// <summary>Any number.</summary>
    public static double Double(LuaEnv env, IntPtr l, int i, int position)
    {
        int isNumber;
        double value = Native.lua_tonumberx(l, i, &isNumber);
        if (isNumber != 0 && Native.lua_type(l, i) == Native.TNumber)
            return value;
        throw Mismatch(env, l, i, position, "number");
    }

    /// <summary>Any number, as a float.</summary>
    public static float Float(LuaEnv env, IntPtr l, int i, int position) => (float)Double(env, l, i, position);

    /// <summary>Any number, as a decimal.</summary>
    public static decimal Decimal(LuaEnv env, IntPtr l, int i, int position) => (decimal)Double(env, l, i, position);

    /// <summary>A boolean; nil and no value are false.</summary>
    public static bool Boolean(LuaEnv env, IntPtr l, int i, int position) => Native.lua_type(l, i) switch
    {
        Native.TBoolean => Native.lua_toboolean(l, i) != 0,
        Native.TNil or Native.TNone => false,
        _ => throw Mismatch(env, l, i, position, "boolean"),
    };

    /// <summary>A string (numbers are taken in their Lua text); nil is null.</summary>
    public static string? String(LuaEnv env, IntPtr l, int i, int position)
    {
        switch (Native.lua_type(l, i))
        {
            case Native.TString:
                return LuaEnv.Utf8.GetString(Native.StringBytes(l, i));
            case Native.TNumber:
                Native.lua_pushvalue(l, i);
                string text = LuaEnv.Utf8.GetString(Native.StringBytes(l, -1));
                Native.lua_settop(l, -2);
                return text;
            case Native.TNil:
            case Native.TNone:
                return null;
            default:
                throw Mismatch(env, l, i, position, "string");
        }
    }

    /// <summary>A one-character string.</summary>
    public static char Char(LuaEnv env, IntPtr l, int i, int position)
    {
        string? s = String(env, l, i, position);
        return s is { Length: 1 } ? s[0] : throw Mismatch(env, l, i, position, "one-character string");
    }

    /// <summary>A string's bytes, unchanged; nil is null.</summary>
    public static byte[]? Bytes(LuaEnv env, IntPtr l, int i, int position) => Native.lua_type(l, i) switch
    {
        Native.TString => Native.StringBytes(l, i).ToArray(),
        Native.TNil or Native.TNone => null,
        _ => throw Mismatch(env, l, i, position, "string"),
    };

    /// <summary>A host object of type <typeparamref name="T"/>; nil is null.</summary>
    public static T? Object<T>(LuaEnv env, IntPtr l, int i, int position) where T : class
    {
        int t = Native.lua_type(l, i);
        if (t is Native.TNil or Native.TNone)
            return null;
        if (t == Native.TUserData && env.ObjectAt(l, i) is T value)
            return value;
        throw Mismatch(env, l, i, position, env.NameOf(typeof(T)));
    }

    /// <summary>A host value of type <typeparamref name="T"/>.</summary>
    public static T Value<T>(LuaEnv env, IntPtr l, int i, int position) where T : struct
    {
        if (Native.lua_type(l, i) == Native.TUserData && env.ObjectAt(l, i) is T value)
            return value;
        throw Mismatch(env, l, i, position, env.NameOf(typeof(T)));
    }

    /// <summary>A host value of type <typeparamref name="T"/>, or nil.</summary>
    public static T? NullableValue<T>(LuaEnv env, IntPtr l, int i, int position) where T : struct =>
        Native.lua_type(l, i) is Native.TNil or Native.TNone ? null : Value<T>(env, l, i, position);

    /// <summary>A number, or nil.</summary>
    public static T? Nullable<T>(LuaEnv env, IntPtr l, int i, int position, Reader<T> read) where T : struct =>
        Native.lua_type(l, i) is Native.TNil or Native.TNone ? null : read(env, l, i, position);

    /// <summary>The type a type table stands for.</summary>
    public static Type Type(LuaEnv env, IntPtr l, int i, int position) =>
        env.TypeOfTable(l, i) ?? throw Mismatch(env, l, i, position, "type table");

    /// <summary>Any value in its natural host form.</summary>
    public static object? Any(LuaEnv env, IntPtr l, int i, int position) => env.ReadValue(l, i);

    /// <summary>A Lua function as a host delegate; nil is null.</summary>
    public static T? Delegate<T>(LuaEnv env, IntPtr l, int i, int position) where T : System.Delegate => Native.lua_type(l, i) switch
    {
        Native.TFunction => env.DelegateAt<T>(l, i),
        Native.TNil or Native.TNone => null,
        _ => throw Mismatch(env, l, i, position, "function"),
    };

    /// <summary>A table handle; nil is null.</summary>
    public static LuaTable? Table(LuaEnv env, IntPtr l, int i, int position) => Native.lua_type(l, i) switch
    {
        Native.TTable => (LuaTable)env.ReadValue(l, i)!,
        Native.TNil or Native.TNone => null,
        _ => throw Mismatch(env, l, i, position, "table"),
    };

    /// <summary>A function handle; nil is null.</summary>
    public static LuaFunction? Function(LuaEnv env, IntPtr l, int i, int position) => Native.lua_type(l, i) switch
    {
        Native.TFunction => (LuaFunction)env.ReadValue(l, i)!,
        Native.TNil or Native.TNone => null,
        _ => throw Mismatch(env, l, i, position, "function"),
    };

    /// <summary>A table's sequence 1..n as an array of converted elements; nil is null.</summary>
    public static T[]? Array<T>(LuaEnv env, IntPtr l, int i, int position, Reader<T> read)
    {
        int t = Native.lua_type(l, i);
        if (t is Native.TNil or Native.TNone)
            return null;
        if (t != Native.TTable)
            throw Mismatch(env, l, i, position, "table");
        int count = (int)Native.lua_rawlen(l, i);
        var items = new T[count];
        for (int k = 0; k < count; k++)
        {
            Native.lua_rawgeti(l, i, k + 1);
            try
            {
                items[k] = read(env, l, Native.lua_gettop(l), position);
            }
            catch (ScriptArgumentException e)
            {
                throw new ScriptArgumentException(position, e.Expected + " at [" + (k + 1) + "]", e.Given);
            }
            finally
            {
                Native.lua_settop(l, -2);
            }
        }
        return items;
    }

    /// <summary>
    /// A host collection scripts hold (returned to them earlier) as it is, or a table converted to a
    /// new one; nil is null.
    /// </summary>
    public static T? HeldOr<T>(LuaEnv env, IntPtr l, int i, int position, Reader<T?> convert) where T : class =>
        Native.lua_type(l, i) == Native.TUserData && env.ObjectAt(l, i) is T held ? held : convert(env, l, i, position);

    /// <summary>A table's sequence 1..n as a list; nil is null.</summary>
    public static List<T>? List<T>(LuaEnv env, IntPtr l, int i, int position, Reader<T> read) =>
        Array(env, l, i, position, read) is { } items ? new List<T>(items) : null;

    /// <summary>A table's pairs as a dictionary of converted keys and values; nil is null.</summary>
    public static Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(LuaEnv env, IntPtr l, int i, int position, Reader<TKey> readKey, Reader<TValue> readValue)
        where TKey : notnull
    {
        int t = Native.lua_type(l, i);
        if (t is Native.TNil or Native.TNone)
            return null;
        if (t != Native.TTable)
            throw Mismatch(env, l, i, position, "table");
        var result = new Dictionary<TKey, TValue>();
        int top = Native.lua_gettop(l);
        Native.lua_pushnil(l);
        try
        {
            while (Native.lua_next(l, i) != 0)
            {
                TKey key = readKey(env, l, top + 1, position);
                result[key] = readValue(env, l, top + 2, position);
                Native.lua_settop(l, top + 1);
            }
        }
        finally
        {
            Native.lua_settop(l, top);
        }
        return result;
    }

    // ---- pushing ----

    /// <summary>Pushes nil.</summary>
    public static void Nil(IntPtr l) => Native.lua_pushnil(l);

    /// <summary>Pushes an integer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaEnv env, IntPtr l, long value) => Native.lua_pushinteger(l, value);

    /// <summary>Pushes an unsigned 64-bit integer as its bit pattern.</summary>
    public static void Push(LuaEnv env, IntPtr l, ulong value) => Native.lua_pushinteger(l, unchecked((long)value));

    /// <summary>Pushes a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaEnv env, IntPtr l, double value) => Native.lua_pushnumber(l, value);

    /// <summary>Pushes a decimal as a number.</summary>
    public static void Push(LuaEnv env, IntPtr l, decimal value) => Native.lua_pushnumber(l, (double)value);

    /// <summary>Pushes a boolean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaEnv env, IntPtr l, bool value) => Native.lua_pushboolean(l, value ? 1 : 0);

    /// <summary>Pushes a character as a string.</summary>
    public static void Push(LuaEnv env, IntPtr l, char value) => LuaEnv.PushString(l, value.ToString());

    /// <summary>Pushes a string as UTF-8; null is nil.</summary>
    public static void Push(LuaEnv env, IntPtr l, string? value)
    {
        if (value == null)
            Native.lua_pushnil(l);
        else
            LuaEnv.PushString(l, value);
    }

    /// <summary>Pushes bytes as a binary-safe string; null is nil.</summary>
    public static void PushBytes(LuaEnv env, IntPtr l, byte[]? value)
    {
        if (value == null)
            Native.lua_pushnil(l);
        else
            Native.PushBytes(l, value);
    }

    /// <summary>Pushes a host object (null is nil) or, for a script delegate, its function.</summary>
    public static void PushObject(LuaEnv env, IntPtr l, object? value)
    {
        if (value == null)
            Native.lua_pushnil(l);
        else
            env.PushValue(l, value);
    }

    /// <summary>Pushes any host value in its natural Lua form.</summary>
    public static void PushAny(LuaEnv env, IntPtr l, object? value) => env.PushValue(l, value);

    /// <summary>Pushes a nullable value: nil when empty.</summary>
    public static void PushNullable<T>(LuaEnv env, IntPtr l, T? value, Pusher<T> push) where T : struct
    {
        if (value.HasValue)
            push(env, l, value.Value);
        else
            Native.lua_pushnil(l);
    }

    /// <summary>Pushes a sequence as a new table (1..n); null is nil.</summary>
    public static void PushList<T>(LuaEnv env, IntPtr l, IEnumerable<T>? items, Pusher<T> push)
    {
        if (items == null)
        {
            Native.lua_pushnil(l);
            return;
        }
        // Host arrays and lists stay host objects, indexed from 0 as the host indexes them.
        if (items is System.Collections.IList)
        {
            env.PushObject(l, items);
            return;
        }
        Native.lua_createtable(l, items is ICollection<T> c ? c.Count : 0, 0);
        int table = Native.lua_gettop(l);
        long k = 1;
        foreach (T item in items)
        {
            if (Native.lua_checkstack(l, 4) == 0)
                throw new ScriptException("stack overflow while building a table");
            push(env, l, item);
            Native.lua_rawseti(l, table, k++);
        }
    }

    /// <summary>Pushes a dictionary as a new table; null is nil.</summary>
    public static void PushDictionary<TKey, TValue>(LuaEnv env, IntPtr l, IEnumerable<KeyValuePair<TKey, TValue>>? items, Pusher<TKey> pushKey, Pusher<TValue> pushValue)
    {
        if (items == null)
        {
            Native.lua_pushnil(l);
            return;
        }
        Native.lua_createtable(l, 0, 0);
        int table = Native.lua_gettop(l);
        foreach (var pair in items)
        {
            pushKey(env, l, pair.Key);
            if (Native.lua_type(l, -1) == Native.TNil)
            {
                Native.lua_settop(l, -2);
                continue;
            }
            pushValue(env, l, pair.Value);
            Native.lua_rawset(l, table);
        }
    }

    // ---- calls from host delegates into Lua ----

    /// <summary>Starts a call of a script delegate's function; returns the stack top to give back to <see cref="Run"/> and <see cref="End"/>.</summary>
    public static int Begin(LuaFunction function, out LuaEnv env, out IntPtr l)
    {
        env = function.Env;
        int top = env.BeginCall(function.Reference);
        l = env.MainState;
        return top;
    }

    /// <summary>Runs the prepared call with a fixed number of results (missing ones are nil).</summary>
    public static void Run(LuaEnv env, int top, int arguments, int results) => env.RunCall(top, arguments, results);

    /// <summary>Restores the stack after a call.</summary>
    public static void End(LuaEnv env, int top) => Native.lua_settop(env.MainState, top);

    /// <summary>True when the result slot holds a value (not nil).</summary>
    public static bool Has(IntPtr l, int index) => Native.lua_type(l, index) > Native.TNil;
}
