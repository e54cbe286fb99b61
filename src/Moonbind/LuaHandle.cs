namespace Moonbind;

/// <summary>
/// A host-held reference to a Lua value. Released explicitly with <see cref="Dispose"/>, or by the
/// environment's next <see cref="LuaEnv.Tick"/> after the garbage collector drops it.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private int _reference;

    private protected LuaHandle(LuaEnv env, int reference)
    {
        Env = env;
        _reference = reference;
    }

    /// <summary>The environment that owns the referenced value.</summary>
    public LuaEnv Env { get; }

    /// <summary>True while the handle still refers to a live value in a live environment.</summary>
    public bool IsAlive => _reference != 0 && !Env.IsDisposed;

    /// <summary>The registry reference; throws a managed error when the handle or its environment is gone.</summary>
    internal int Reference
    {
        get
        {
            if (Env.IsDisposed)
                throw new ObjectDisposedException(GetType().Name, "The Lua environment of this handle has been disposed.");
            if (_reference == 0)
                throw new ObjectDisposedException(GetType().Name, "This Lua handle has been released.");
            return _reference;
        }
    }

    /// <summary>Releases the reference; a no-op when already released or when the environment is gone.</summary>
    public void Dispose()
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference != 0)
            Env.Release(reference);
        GC.SuppressFinalize(this);
    }

    /// <summary>Finalizers run on the GC thread, which must never touch the Lua state: queue the reference for the next tick.</summary>
    ~LuaHandle()
    {
        int reference = Interlocked.Exchange(ref _reference, 0);
        if (reference != 0)
            Env.QueueRelease(reference);
    }

    /// <summary>Pushes the referenced value onto the main Lua stack.</summary>
    internal void Push(IntPtr state) => Native.lua_rawgeti(state, Native.RegistryIndex, Reference);

    /// <inheritdoc/>
    public override bool Equals(object? obj) =>
        obj is LuaHandle other && ReferenceEquals(Env, other.Env) && Env.RawEquals(this, other);

    /// <inheritdoc/>
    public override int GetHashCode() => Env.GetHashCode();
}
