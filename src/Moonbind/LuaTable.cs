namespace Moonbind;

/// <summary>A host handle to a Lua table: fields by key, and a metatable.</summary>
public sealed class LuaTable : LuaHandle
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Reads or writes a field (raw access is not used, so metamethods apply).</summary>
    public object? this[object key]
    {
        get => Env.GetField(this, key, null);
        set => Env.SetField(this, key, value);
    }

    /// <summary>Reads a field converted to <typeparamref name="T"/> (delegates, byte[] and numbers included); null or default when absent.</summary>
    public T? Get<T>(object key) => (T?)Env.GetField(this, key, typeof(T));

    /// <summary>Sets the metatable of this table (null clears it).</summary>
    public void SetMetatable(LuaTable? metatable) => Env.SetMetatable(this, metatable);

    /// <summary>The table's raw length (the border of its sequence part).</summary>
    public long Length => Env.RawLength(this);
}
