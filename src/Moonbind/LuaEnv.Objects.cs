/*
 * Carries values between the host and Lua and keeps host objects alive while scripts hold them. A
 * host object appears in Lua as a userdata that contains just an integer slot into _objects.
 * PushValue sends what has no Lua form of its own to PushObject, ReadValue and ReadAs get the
 * object back through ObjectAt, and the Lua collector ends the cycle by calling CollectObject,
 * which frees the slot. Expose has Define store one metatable per surface type, from which
 * PushObject then picks. The static callbacks run inside Lua calls, find their environment with
 * Of, and must not let an exception escape.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonbind;

/// <summary>Host objects as userdata: one slot per object, one metatable per surface type.</summary>
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Strong references indexed by slot: an entry keeps its object alive until CollectObject
    /// clears it. Freed entries are null.
    /// </summary>
    private object?[] _objects = new object?[256];
    /// <summary>
    /// Slots given back by CollectObject. PushObject takes from here before it advances _nextSlot,
    /// so each number here is below _nextSlot.
    /// </summary>
    private readonly Stack<int> _freeSlots = new();
    private int _nextSlot;
    /// <summary>
    /// Reverse map for reference types, compared by identity: two distinct objects that are Equal
    /// still get a slot and a userdata each. Boxed value types are not entered.
    /// </summary>
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Surface number by runtime type, with -1 remembered too, so Classify is asked once per type.
    /// </summary>
    private readonly Dictionary<Type, int> _typeIds = new();
    /// <summary>
    /// The references are weak so that this cache does not itself keep a delegate alive. The shape
    /// is part of the key because one Lua function may be bound to several delegate types.
    /// </summary>
    private readonly Dictionary<(IntPtr Function, Type Shape), WeakReference<Delegate>> _delegates = new();
    private int _delegatesAtPrune = 64;
    private Surface? _surface;
    /// <summary>
    /// Registry references of the metatables, indexed by surface type number and filled in by
    /// Define.
    /// </summary>
    private int[] _metaRefs = [];

    /// <summary>
    /// Close calls this after it has closed the Lua state, because closing runs the remaining __gc
    /// metamethods and those still read _objects and _slotOf.
    /// </summary>
    private void ClearObjects()
    {
        Array.Clear(_objects);
        _slotOf.Clear();
        _delegates.Clear();
    }

    /// <summary>
    /// Exposes a generated surface: its static type tables under their namespaces and the members of
    /// its types on host objects. An environment takes one surface.
    /// </summary>
    public void Expose(Surface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        ThrowIfUnusable();
        if (_surface != null)
            throw new InvalidOperationException("This environment already exposes a surface.");
        // The surface and the sized _metaRefs must be in place before Build runs, since Define
        // writes into _metaRefs by type number while it is running.
        _surface = surface;
        _metaRefs = new int[surface.Types.Count];
        var builder = new SurfaceBuilder(this);
        surface.Build(builder);
    }

    /// <summary>Called by <see cref="SurfaceBuilder"/> with the description table of one type on the stack: defines it and keeps its metatable.</summary>
    internal void Define(int typeId)
    {
        IntPtr l = _main;
        // The height without the description table, which the caller has already pushed and which
        // this method consumes.
        int top = Native.lua_gettop(l) - 1;
        Native.lua_rawgeti(l, Native.RegistryIndex, _messageHandler);
        Native.lua_rawgeti(l, Native.RegistryIndex, _define);
        // RunCall expects the message handler at top + 1, with the function and its argument
        // above. The stack holds table, handler, function; rotating the three by two gives
        // handler, function, table.
        Native.lua_rotate(l, top + 1, 2);
        RunCall(top, 1, 1);
        // Ref pops the metatable that the call returned; the settop after it drops the message
        // handler.
        _metaRefs[typeId] = _state.Ref(KeraLua.LuaRegistry.Index);
        Native.lua_settop(l, top);
    }

    /// <summary>The type a type table stands for, or null when the value is not one.</summary>
    internal Type? TypeOfTable(IntPtr l, int index)
    {
        int id = TypeIdOfTable(l, index);
        return id >= 0 ? _surface!.Types[id] : null;
    }

    /// <summary>The surface number of the type a type table stands for, or -1 when the value is not one.</summary>
    internal int TypeIdOfTable(IntPtr l, int index)
    {
        if (Native.lua_type(l, index) != Native.TTable || _surface == null)
            return -1;
        Native.lua_rawgeti(l, Native.RegistryIndex, _fronts);
        // The table just pushed shifts relative indexes by one, so a value that was at -1 is now
        // at -2. Positive indexes stay valid.
        Native.lua_pushvalue(l, index < 0 ? index - 1 : index);
        Native.lua_rawget(l, -2);
        int isNumber;
        // A missing entry is nil, which converts to 0, and 0 is also a valid type number. The
        // isNumber flag tells the two apart.
        long id = Native.lua_tointegerx(l, -1, &isNumber);
        Native.lua_settop(l, -3);
        return isNumber != 0 && id >= 0 && id < _surface.Types.Count ? (int)id : -1;
    }

    /// <summary>
    /// Classify sees the first value of a runtime type, and its answer then holds for later values
    /// of that type.
    /// </summary>
    private int TypeIdOf(object value)
    {
        Type type = value.GetType();
        if (_typeIds.TryGetValue(type, out int id))
            return id;
        id = _surface?.Classify(value) ?? -1;
        _typeIds[type] = id;
        return id;
    }

    /// <summary>Pushes a host object as its userdata (the same userdata for the same live object).</summary>
    internal void PushObject(IntPtr l, object value)
    {
        // A value type is boxed anew when it is passed as an object, so it has no identity to look
        // up; each push makes a fresh userdata with its own slot.
        bool byReference = !value.GetType().IsValueType;
        if (byReference && _slotOf.TryGetValue(value, out int cached))
        {
            Native.lua_rawgeti(l, Native.RegistryIndex, _userdataCache);
            // The weak cache can lose a userdata before its __gc has run, while _slotOf still
            // lists the object. In that case the object gets a new slot below.
            if (Native.lua_rawgeti(l, -1, cached) == Native.TUserData)
            {
                // Swaps the userdata under the cache table so that the settop can pop the table
                // and leave the userdata as the result.
                Native.lua_rotate(l, -2, 1);
                Native.lua_settop(l, -2);
                return;
            }
            Native.lua_settop(l, -3);
        }
        // Checked after the cache lookup because an object found there has already passed this
        // test on its first push.
        if (IsForbidden(value))
            throw new ArgumentException("Reflection objects and the binding's own state are not handed to scripts.", nameof(value));
        int typeId = TypeIdOf(value);
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _nextSlot++;
        // New slots rise one at a time, so a single doubling is enough: slot 256 in an array of
        // 256 grows it to 512.
        if (slot >= _objects.Length)
            Array.Resize(ref _objects, _objects.Length * 2);
        _objects[slot] = value;
        // The slot number is written before the metatable is attached, so CollectObject cannot
        // meet a box with undefined content. Creating the userdata may run a collection that frees
        // other slots, but this slot is already taken.
        int* box = (int*)Native.lua_newuserdatauv(l, sizeof(int), 0);
        *box = slot;
        // A surface type wins over the list form: a list type that the surface describes gets its
        // own members, other lists and arrays get index access, and the rest are opaque.
        Native.lua_rawgeti(l, Native.RegistryIndex, typeId >= 0 ? _metaRefs[typeId] : value is System.Collections.IList ? _collectionMeta : _opaqueMeta);
        Native.lua_setmetatable(l, -2);
        if (byReference)
        {
            // Overwrites the entry of an earlier userdata whose __gc is still pending;
            // CollectObject relies on this to tell the two apart.
            _slotOf[value] = slot;
            Native.lua_rawgeti(l, Native.RegistryIndex, _userdataCache);
            Native.lua_pushvalue(l, -2);
            Native.lua_rawseti(l, -2, slot);
            Native.lua_settop(l, -2);
        }
    }

    /// <summary>What never reaches a script, even as an opaque value: reflection, the binding's own state and handles' internals.</summary>
    internal static bool IsForbidden(object value) =>
        value is Type or MemberInfo or Assembly or Module or LuaEnv or KeraLua.Lua or Surface or SurfaceBuilder;

    /// <summary>The host object of the userdata at <paramref name="index"/>; the caller checked the Lua type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ObjectAt(IntPtr l, int index)
    {
        // CollectObject leaves -1 in the box, so a userdata used after its release reads as null
        // and not as whatever object now occupies the reused slot.
        int slot = *(int*)Native.lua_touserdata(l, index);
        return slot >= 0 ? _objects[slot] : null;
    }

    /// <summary>
    /// The __gc metamethod. Writing -1 into the box makes a second run do nothing, which keeps the
    /// same slot from entering _freeSlots twice.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static int CollectObject(IntPtr l)
    {
        LuaEnv env = Of(l);
        int* box = (int*)Native.lua_touserdata(l, 1);
        if (box == null)
            return 0;
        int slot = *box;
        if (slot < 0)
            return 0;
        *box = -1;
        object? value = env._objects[slot];
        env._objects[slot] = null;
        env._freeSlots.Push(slot);
        // The object may have been pushed again before this ran. If it was in slot 5 and now lives
        // in slot 6, collecting the userdata of slot 5 must leave the mapping to 6 alone.
        if (value != null && env._slotOf.TryGetValue(value, out int current) && current == slot)
            env._slotOf.Remove(value);
        return 0;
    }

    /// <summary>
    /// The __tostring metamethod. ToString is host code and may throw; an exception cannot cross
    /// into the native caller, so its type name becomes part of the text.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static int DescribeObject(IntPtr l)
    {
        LuaEnv env = Of(l);
        bool saved = env.EnterHost();
        string text;
        try
        {
            object? value = Native.lua_type(l, 1) == Native.TUserData ? env.ObjectAt(l, 1) : null;
            text = value == null ? "released host object" : value.ToString() ?? value.GetType().Name;
        }
        catch (Exception e)
        {
            text = "host object (" + e.GetType().Name + ")";
        }
        // Pushed before LeaveHost because the string allocates on the Lua heap, and a refusal
        // there would raise a Lua error through this managed frame.
        PushString(l, text);
        env.LeaveHost(saved);
        return 1;
    }

    /// <summary>
    /// Compares by the host's Equals, not by identity. A released or non-userdata first operand is
    /// unequal to everything, and an Equals that throws counts as unequal.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static int CompareObjects(IntPtr l)
    {
        LuaEnv env = Of(l);
        bool saved = env.EnterHost();
        bool equal;
        try
        {
            object? a = Native.lua_type(l, 1) == Native.TUserData ? env.ObjectAt(l, 1) : null;
            object? b = Native.lua_type(l, 2) == Native.TUserData ? env.ObjectAt(l, 2) : null;
            equal = a != null && a.Equals(b);
        }
        catch (Exception)
        {
            equal = false;
        }
        Native.lua_pushboolean(l, equal ? 1 : 0);
        env.LeaveHost(saved);
        return 1;
    }

    /// <summary>
    /// Reads a list element by a number counted from 0, or the size by the string Count or Length.
    /// Failures, including a released list, end up in Bind.Fail.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static int CollectionIndex(IntPtr l)
    {
        LuaEnv env = Of(l);
        bool saved = env.EnterHost();
        try
        {
            var list = (System.Collections.IList)env.ObjectAt(l, 1)!;
            if (Native.lua_type(l, 2) == Native.TNumber)
            {
                long index = Bind.Long(env, l, 2, 1);
                // Tested as a 64-bit value before the cast to int, since 4294967296 would
                // otherwise wrap to 0 and read the first element.
                if (index < 0 || index >= list.Count)
                    throw new ScriptException($"index {index} is outside the list (0 to {list.Count - 1})");
                env.PushValue(l, list[(int)index]);
            }
            else
            {
                string? key = Native.lua_type(l, 2) == Native.TString ? Utf8.GetString(Native.StringBytes(l, 2)) : null;
                if (key is not ("Count" or "Length"))
                    throw new ScriptException($"member '{key}' of a host list is not reachable from scripts");
                Native.lua_pushinteger(l, list.Count);
            }
            return Bind.Done(env, saved, 1);
        }
        catch (Exception e)
        {
            return Bind.Fail(env, l, saved, e, "list");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static int CollectionNewIndex(IntPtr l)
    {
        LuaEnv env = Of(l);
        bool saved = env.EnterHost();
        try
        {
            var list = (System.Collections.IList)env.ObjectAt(l, 1)!;
            long index = Bind.Long(env, l, 2, 1);
            // Writing at Count is refused as well, so scripts can replace elements but not append.
            if (index < 0 || index >= list.Count)
                throw new ScriptException($"index {index} is outside the list (0 to {list.Count - 1})");
            Type type = list.GetType();
            // The type the Lua value is converted to: int for int[], string for List<string>, and
            // object for a non-generic list, which then stores the natural host form.
            Type element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
            list[(int)index] = env.ReadAs(l, 3, element);
            return Bind.Done(env, saved, 0);
        }
        catch (Exception e)
        {
            return Bind.Fail(env, l, saved, e, "list");
        }
    }

    /// <summary>
    /// Uses a soft cast because there is no catch here: a released list reports length 0.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    internal static int CollectionLength(IntPtr l)
    {
        LuaEnv env = Of(l);
        bool saved = env.EnterHost();
        var list = env.ObjectAt(l, 1) as System.Collections.IList;
        Native.lua_pushinteger(l, list?.Count ?? 0);
        return Bind.Done(env, saved, 1);
    }

    /// <summary>A host delegate of shape <typeparamref name="T"/> over the Lua function at <paramref name="index"/>: the same delegate for the same function, so handlers can be removed.</summary>
    internal T DelegateAt<T>(IntPtr l, int index) where T : Delegate
    {
        // The address identifies the Lua function, so the same function and shape find the earlier
        // delegate for as long as that delegate is alive.
        IntPtr function = Native.lua_topointer(l, index);
        var key = (function, typeof(T));
        if (_delegates.TryGetValue(key, out WeakReference<Delegate>? weak) && weak.TryGetTarget(out Delegate? known))
            return (T)known;
        // Looked up before anything is pushed or referenced, so a missing shape leaves the Lua
        // stack and the registry as they were.
        Func<LuaFunction, T> make = DelegateShape<T>.Make
            ?? throw new ScriptException($"no script delegate of shape {typeof(T).Name} is generated");
        Native.lua_pushvalue(l, index);
        if (l != _main)
            _state.XMove(KeraLua.Lua.FromIntPtr(l), 0);
        var handle = new LuaFunction(this, RefFrom(l));
        T made = make(handle);
        // Also replaces an entry whose delegate has been collected.
        _delegates[key] = new WeakReference<Delegate>(made);
        return made;
    }

    /// <summary>Takes the value on top of <paramref name="l"/> into the registry.</summary>
    internal int RefFrom(IntPtr l) => KeraLua.Lua.FromIntPtr(l).Ref(KeraLua.LuaRegistry.Index);

    /// <summary>
    /// Runs on each Tick but sweeps only once the count reaches the threshold, which is then set to
    /// twice the survivors and at least 64. With 50 entries left the next sweep waits for 100; with
    /// 10 left, for 64.
    /// </summary>
    private void PruneDelegates()
    {
        if (_delegates.Count < _delegatesAtPrune)
            return;
        // Walks a copy, so removing entries does not disturb the loop.
        foreach (var pair in _delegates.ToArray())
            if (!pair.Value.TryGetTarget(out _))
                _delegates.Remove(pair.Key);
        _delegatesAtPrune = Math.Max(64, _delegates.Count * 2);
    }

    /// <summary>Pushes a host value: numbers, strings (UTF-8), byte[] as binary strings, enums as integers, handles, host objects.</summary>
    internal void PushValue(IntPtr l, object? value)
    {
        // Leaves exactly one value on the stack when it succeeds. The specific cases must precede
        // the default: a byte[], for example, would otherwise go out as a host list.
        switch (value)
        {
            case null: Native.lua_pushnil(l); break;
            case bool b: Native.lua_pushboolean(l, b ? 1 : 0); break;
            case string s: PushString(l, s); break;
            case byte[] bytes: Native.PushBytes(l, bytes); break;
            case long n: Native.lua_pushinteger(l, n); break;
            case int n: Native.lua_pushinteger(l, n); break;
            case uint n: Native.lua_pushinteger(l, n); break;
            case short n: Native.lua_pushinteger(l, n); break;
            case ushort n: Native.lua_pushinteger(l, n); break;
            case byte n: Native.lua_pushinteger(l, n); break;
            case sbyte n: Native.lua_pushinteger(l, n); break;
            // Keeps the 64 bits, so ulong.MaxValue becomes -1 in Lua; ReadAs turns it back for a
            // ulong target.
            case ulong n: Native.lua_pushinteger(l, unchecked((long)n)); break;
            case char c: PushString(l, c.ToString()); break;
            case double d: Native.lua_pushnumber(l, d); break;
            case float f: Native.lua_pushnumber(l, f); break;
            case decimal m: Native.lua_pushnumber(l, (double)m); break;
            case Enum e: Native.lua_pushinteger(l, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case LuaHandle handle:
                // A registry reference means something only in its own environment, so a foreign
                // or released handle is refused before it is pushed.
                CheckOwner(handle);
                handle.Push(l);
                break;
            // A delegate made over a Lua function goes back as that function, not wrapped as a
            // host object.
            case Delegate { Target: ScriptTarget target }:
                PushValue(l, target.Function);
                break;
            default:
                PushObject(l, value);
                break;
        }
    }

    /// <summary>Reads the value at <paramref name="index"/> as its natural host form.</summary>
    internal object? ReadValue(IntPtr l, int index)
    {
        switch (Native.lua_type(l, index))
        {
            case Native.TBoolean:
                return Native.lua_toboolean(l, index) != 0;
            case Native.TNumber:
                // Keeps Lua's two number kinds apart: 1 comes back as a long, 1.0 as a double.
                if (Native.lua_isinteger(l, index) != 0)
                    return Native.lua_tointegerx(l, index, null);
                return Native.lua_tonumberx(l, index, null);
            case Native.TString:
                return Utf8.GetString(Native.StringBytes(l, index));
            case Native.TTable:
                // Ref pops what it stores, so a copy is pushed first and the caller's stack stays
                // unchanged.
                Native.lua_pushvalue(l, index);
                return new LuaTable(this, RefFrom(l));
            case Native.TFunction:
                Native.lua_pushvalue(l, index);
                return new LuaFunction(this, RefFrom(l));
            case Native.TUserData:
                return ObjectAt(l, index);
            default:
                return null;
        }
    }

    /// <summary>Reads the value at <paramref name="index"/> converted to <paramref name="type"/>; throws <see cref="LuaException"/> when it cannot.</summary>
    internal object? ReadAs(IntPtr l, int index, Type type)
    {
        int luaType = Native.lua_type(l, index);
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        // A nil or missing value gives a zeroed instance for a plain value type and null
        // otherwise: 0 for int, null for int? and string.
        if (luaType is Native.TNil or Native.TNone)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? RuntimeHelpers.GetUninitializedObject(type) : null;
        if (target == typeof(object))
            return ReadValue(l, index);
        // Takes the raw bytes without UTF-8 decoding, so binary strings survive unchanged.
        if (target == typeof(byte[]) && luaType == Native.TString)
            return Native.StringBytes(l, index).ToArray();
        if (target == typeof(string) && luaType is Native.TString or Native.TNumber)
            return luaType == Native.TString ? Utf8.GetString(Native.StringBytes(l, index)) : ReadValue(l, index)!.ToString();
        // Follows Lua truth: the number 0 and the empty string are true. Nil was handled above, so
        // only false gives false.
        if (target == typeof(bool))
            return Native.lua_toboolean(l, index) != 0;
        if (luaType == Native.TNumber && (target.IsPrimitive || target.IsEnum || target == typeof(decimal)))
        {
            try
            {
                if (target.IsEnum)
                    return Enum.ToObject(target, Native.lua_tointegerx(l, index, null));
                object number = ReadValue(l, index)!;
                // Undoes the wrap made by PushValue: -1 becomes ulong.MaxValue again, where
                // ChangeType would throw an overflow.
                if (target == typeof(ulong) && number is long signed)
                    return unchecked((ulong)signed);
                // Checks the range and rounds fractions to the nearest integer, halves to even:
                // 300 overflows a byte, while 2.5 becomes 2 and 3.5 becomes 4 for an int.
                return Convert.ChangeType(number, target, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is OverflowException or InvalidCastException)
            {
                throw new LuaException($"The Lua number at {index} does not fit {target.Name}.", e);
            }
        }
        if (typeof(Delegate).IsAssignableFrom(target) && luaType == Native.TFunction)
        {
            Native.lua_pushvalue(l, index);
            var function = new LuaFunction(this, RefFrom(l));
            return function.ToDelegate(target);
        }
        object? value = ReadValue(l, index);
        // Null passes without a type check, so a released host object comes back as null and not
        // as a conversion error.
        if (value == null || target.IsInstanceOfType(value))
            return value;
        throw new LuaException($"A Lua {TypeName(luaType)} cannot be converted to {target.Name}.");
    }

    /// <summary>
    /// The last arm covers threads, the one remaining Lua type.
    /// </summary>
    internal static string TypeName(int luaType) => luaType switch
    {
        Native.TNone => "no value",
        Native.TNil => "nil",
        Native.TBoolean => "boolean",
        Native.TLightUserData => "light userdata",
        Native.TNumber => "number",
        Native.TString => "string",
        Native.TTable => "table",
        Native.TFunction => "function",
        Native.TUserData => "host object",
        _ => "thread",
    };

    /// <summary>The script-facing name of the value at <paramref name="index"/>, for error messages.</summary>
    internal string DescribeAt(IntPtr l, int index)
    {
        int luaType = Native.lua_type(l, index);
        if (luaType == Native.TNone)
            return "nil"; // a missing argument reads as nil, as it would in a Lua function
        if (luaType == Native.TUserData)
            return ObjectAt(l, index) is { } o ? NameOf(o.GetType()) : "released host object";
        if (luaType == Native.TNumber)
            return Native.lua_isinteger(l, index) != 0 ? "integer" : "number";
        // Type tables are ordinary Lua tables, so they must be recognised before the general name
        // "table" is used.
        if (luaType == Native.TTable && TypeOfTable(l, index) is { } type)
            return "type " + NameOf(type);
        return TypeName(luaType);
    }

    /// <summary>
    /// Prefers the name the surface gives the type and falls back to the CLR name without its
    /// namespace.
    /// </summary>
    internal string NameOf(Type type)
    {
        int id = _surface == null ? -1 : _surface.IndexOf(type);
        return id >= 0 ? _surface!.Names[id] : type.Name;
    }
}
