namespace Moonbind;

/// <summary>
/// What generated registration code calls to define one type after another: methods are native
/// functions pushed as closures over the environment, property reads and writes managed functions
/// that the native __index and __newindex of the type call.
/// </summary>
public sealed unsafe class SurfaceBuilder
{
    private readonly LuaEnv _env;
    private readonly IntPtr _l;
    private int _spec;
    private int _typeId = -1;

    internal SurfaceBuilder(LuaEnv env)
    {
        _env = env;
        _l = env.MainState;
    }

    /// <summary>
    /// Starts the type numbered <paramref name="typeId"/> at its script path; <paramref name="baseId"/> is
    /// its surface base type or -1. An unplaced type has no type table: scripts only hold its objects.
    /// </summary>
    public void Begin(int typeId, string path, int baseId, bool placed = true)
    {
        if (_typeId >= 0)
            throw new InvalidOperationException("The previous type is not finished.");
        _typeId = typeId;
        Native.lua_createtable(_l, 0, 16);
        _spec = Native.lua_gettop(_l);
        Set("id", typeId);
        SetString("name", path);
        string[] segments = !placed || path.Contains('<') ? [] : path.Split('.');
        Native.lua_createtable(_l, segments.Length, 0);
        for (int i = 0; i < segments.Length; i++)
        {
            LuaEnv.PushString(_l, segments[i]);
            Native.lua_rawseti(_l, -2, i + 1);
        }
        SetTop("path");
        if (baseId >= 0)
            Set("base", baseId);
        foreach (string part in new[] { "methods", "getters", "setters", "statics", "sgetters", "ssetters", "values" })
        {
            Native.lua_createtable(_l, 0, 4);
            SetTop(part);
        }
        _env.PushFunction(_l, &LuaEnv.CollectObject);
        SetTop("gc");
        _env.PushFunction(_l, &LuaEnv.DescribeObject);
        SetTop("tostring");
        _env.PushFunction(_l, &LuaEnv.CompareObjects);
        SetTop("eq");
    }

    /// <summary>An instance method (self first).</summary>
    public void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function) => Member("methods", name, function);

    /// <summary>A static method, called with a dot.</summary>
    public void Static(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function) => Member("statics", name, function);

    /// <summary>The constructor, called as the type table.</summary>
    public void Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        _env.PushFunction(_l, function);
        SetTop("ctor");
    }

    /// <summary>An instance property or field read: (self, key, ...) on the stack, pushes the value and answers 1, or -1 after <see cref="Bind.Refuse"/>.</summary>
    public void Getter(string name, delegate*<LuaEnv, IntPtr, int> function) => Accessor("getters", name, function);

    /// <summary>An instance property or field write: (self, key, value, ...) on the stack, answers 0, or -1 after <see cref="Bind.Refuse"/>.</summary>
    public void Setter(string name, delegate*<LuaEnv, IntPtr, int> function) => Accessor("setters", name, function);

    /// <summary>A static property or field read: (type table, key) on the stack.</summary>
    public void StaticGetter(string name, delegate*<LuaEnv, IntPtr, int> function) => Accessor("sgetters", name, function);

    /// <summary>A static property or field write: (type table, key, value) on the stack.</summary>
    public void StaticSetter(string name, delegate*<LuaEnv, IntPtr, int> function) => Accessor("ssetters", name, function);

    /// <summary>A constant (enum value, const field) stored in the type table.</summary>
    public void Value(string name, long value)
    {
        Native.lua_pushinteger(_l, value);
        SetValue(name);
    }

    /// <summary>A constant number.</summary>
    public void Value(string name, double value)
    {
        Native.lua_pushnumber(_l, value);
        SetValue(name);
    }

    /// <summary>A constant text.</summary>
    public void Value(string name, string value)
    {
        LuaEnv.PushString(_l, value);
        SetValue(name);
    }

    /// <summary>A constant truth value.</summary>
    public void Value(string name, bool value)
    {
        Native.lua_pushboolean(_l, value ? 1 : 0);
        SetValue(name);
    }

    /// <summary>Finishes the type: the binding builds its tables and metatable.</summary>
    public void End()
    {
        if (_typeId < 0)
            throw new InvalidOperationException("No type was started.");
        _env.Define(_typeId);
        _typeId = -1;
    }

    private void Member(string part, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        LuaEnv.PushString(_l, part);
        Native.lua_rawget(_l, _spec);
        LuaEnv.PushString(_l, name);
        _env.PushFunction(_l, function);
        Native.lua_rawset(_l, -3);
        Native.lua_settop(_l, -2);
    }

    private void Accessor(string part, string name, delegate*<LuaEnv, IntPtr, int> function)
    {
        LuaEnv.PushString(_l, part);
        Native.lua_rawget(_l, _spec);
        LuaEnv.PushString(_l, name);
        Native.lua_pushlightuserdata(_l, (IntPtr)function);
        Native.lua_rawset(_l, -3);
        Native.lua_settop(_l, -2);
    }

    private void SetValue(string name)
    {
        LuaEnv.PushString(_l, "values");
        Native.lua_rawget(_l, _spec);
        LuaEnv.PushString(_l, name);
        Native.lua_rotate(_l, -3, -1);
        // stack: values, name, value
        Native.lua_rawset(_l, -3);
        Native.lua_settop(_l, -2);
    }

    private void Set(string key, long value)
    {
        Native.lua_pushinteger(_l, value);
        SetTop(key);
    }

    private void SetString(string key, string value)
    {
        LuaEnv.PushString(_l, value);
        SetTop(key);
    }

    /// <summary>Sets description[key] to the value on top.</summary>
    private void SetTop(string key)
    {
        LuaEnv.PushString(_l, key);
        Native.lua_rotate(_l, -2, 1);
        Native.lua_rawset(_l, _spec);
    }
}
