using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Moonbind;

/// <summary>
/// One Lua 5.4 environment with the host's sandbox: runs chunks, reads and writes globals, exposes the
/// generated script surface, asks the host's loaders for modules and opens native modules on their
/// first require. Use it from one thread (the main thread); only handle finalizers may run elsewhere.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    /// <summary>The Lua heap limit when none is given: large enough for any screen, small enough to stop a runaway script.</summary>
    public const long DefaultHeapLimit = 512L * 1024 * 1024;

    private const int MultipleResults = -1;
    internal static readonly UTF8Encoding Utf8 = new(false);

    private static readonly object EnvsLock = new();
    private static LuaEnv?[] s_envs = new LuaEnv?[8];

    private readonly KeraLua.Lua _state;
    private readonly IntPtr _main;
    private readonly int _id;
    private readonly int _mainThread;
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly List<LuaLoader> _loaders = new();
    private readonly List<KeraLua.LuaFunction> _keepAlive = new();
    private readonly KeraLua.LuaAlloc _allocator;
    private readonly long _heapLimit;
    private long _heapUsed;
    private bool _mayRefuse;
    private readonly int _messageHandler;
    private readonly int _define;
    private readonly int _arm;
    private readonly int _raise;
    private readonly int _fronts;
    private readonly int _userdataCache;
    private readonly int _opaqueMeta;
    private readonly int _collectionMeta;
    private int _depth;
    private volatile bool _disposed;

    /// <summary>Creates the environment with the default heap limit.</summary>
    public LuaEnv() : this(DefaultHeapLimit) { }

    /// <summary>
    /// Creates the environment with the standard libraries less the unsafe ones and a Lua heap of at
    /// most <paramref name="heapLimit"/> bytes (an allocation past it is a Lua "not enough memory"
    /// error); throws <see cref="LuaException"/> when the state cannot be made.
    /// </summary>
    public LuaEnv(long heapLimit)
    {
        if (heapLimit <= 0)
            throw new ArgumentOutOfRangeException(nameof(heapLimit), "The heap limit must be positive.");
        _heapLimit = heapLimit;
        _mainThread = Environment.CurrentManagedThreadId;
        _allocator = Allocate;
        _state = new KeraLua.Lua(_allocator, IntPtr.Zero);
        _state.Encoding = Utf8;
        _main = _state.Handle;
        lock (EnvsLock)
        {
            int free = Array.IndexOf(s_envs, null, 1);
            if (free < 0)
            {
                free = s_envs.Length;
                Array.Resize(ref s_envs, s_envs.Length * 2);
            }
            _id = free;
            s_envs[free] = this;
        }

        try
        {
            _state.OpenLibs();
            byte[] prelude = ReadResource("Moonbind.Prelude.lua");
            if (_state.LoadBuffer(prelude, "=moonbind", "t") != LuaStatus.OK)
                throw new LuaException(PopErrorText(_state));
            PushFunction(_main, &HostSearch);
            PushFunction(_main, &MakeAccess);
            if (_state.PCall(2, 5, 0) != LuaStatus.OK)
                throw new LuaException(PopErrorText(_state));
            _raise = _state.Ref(LuaRegistry.Index);
            _arm = _state.Ref(LuaRegistry.Index);
            _fronts = _state.Ref(LuaRegistry.Index);
            _define = _state.Ref(LuaRegistry.Index);
            _messageHandler = _state.Ref(LuaRegistry.Index);
            _userdataCache = NewWeakValues();
            _opaqueMeta = NewOpaqueMeta();
            _collectionMeta = NewCollectionMeta();
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>True once the environment is closed; every handle into it then fails with <see cref="ObjectDisposedException"/>.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>The bytes the Lua heap holds now.</summary>
    public long HeapUsed => _heapUsed;

    /// <summary>The native state, for the binding's own native modules.</summary>
    internal KeraLua.Lua State => _state;

    /// <summary>The environment a binding C function runs in (its first upvalue holds the environment's number).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaEnv Of(IntPtr l) => s_envs[(int)Native.lua_touserdata(l, Native.Upvalue1)]!;

    /// <summary>Pushes a C function of this binding as a closure that knows its environment.</summary>
    internal void PushFunction(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        Native.lua_pushlightuserdata(l, _id);
        Native.lua_pushcclosure(l, (IntPtr)function, 1);
    }

    /// <summary>Runs a chunk under the given chunk name, with <paramref name="env"/> as its _ENV when given, and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null) =>
        DoString(Utf8.GetBytes(chunk), chunkName, env);

    /// <summary>Runs a chunk of source bytes (binary chunks are refused) and returns its results.</summary>
    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ThrowIfUnusable();
        if (env != null)
            CheckOwner(env);
        KeraLua.Lua l = _state;
        int top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, _messageHandler);
        if (l.LoadBuffer(chunk, chunkName, "t") != LuaStatus.OK)
        {
            string text = PopErrorText(l);
            l.SetTop(top);
            throw new LuaException(text);
        }
        if (env != null)
        {
            env.Push(_main);
            if (l.SetUpValue(-2, 1) == null)
                l.Pop(1);
        }
        return FinishCall(top, 0);
    }

    /// <summary>Reads a global as a plain value, a <see cref="LuaTable"/> or a <see cref="LuaFunction"/>; null when absent.</summary>
    public object? GetGlobal(string name) => GetGlobal(name, null);

    /// <summary>Reads a global converted to <typeparamref name="T"/> (a delegate type binds the Lua function); default when absent.</summary>
    public T? GetGlobal<T>(string name) => (T?)GetGlobal(name, typeof(T));

    private object? GetGlobal(string name, Type? type)
    {
        ThrowIfUnusable();
        int top = Native.lua_gettop(_main);
        try
        {
            Native.lua_rawgeti(_main, Native.RegistryIndex, 2); // LUA_RIDX_GLOBALS
            PushString(_main, name);
            Native.lua_rawget(_main, -2);
            return type == null ? ReadValue(_main, -1) : ReadAs(_main, -1, type);
        }
        finally
        {
            Native.lua_settop(_main, top);
        }
    }

    /// <summary>Writes a global; null removes it.</summary>
    public void SetGlobal(string name, object? value)
    {
        ThrowIfUnusable();
        int top = Native.lua_gettop(_main);
        try
        {
            Native.lua_rawgeti(_main, Native.RegistryIndex, 2);
            PushString(_main, name);
            PushValue(_main, value);
            Native.lua_rawset(_main, -3);
        }
        finally
        {
            Native.lua_settop(_main, top);
        }
    }

    /// <summary>Creates an empty table.</summary>
    public LuaTable NewTable()
    {
        ThrowIfUnusable();
        Native.lua_createtable(_main, 0, 0);
        return new LuaTable(this, _state.Ref(LuaRegistry.Index));
    }

    /// <summary>
    /// Adds a module loader, asked (after the native modules of <see cref="AddBuildin"/>, in the order
    /// added) for every module that is not yet loaded. The file and C-library searchers are not installed.
    /// </summary>
    public void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ThrowIfUnusable();
        _loaders.Add(loader);
    }

    /// <summary>Registers a native module opened by <paramref name="opener"/> (a Lua C function returning the module) on the first require of <paramref name="name"/>.</summary>
    public void AddBuildin(string name, KeraLua.LuaFunction opener)
    {
        ArgumentNullException.ThrowIfNull(opener);
        ThrowIfUnusable();
        _keepAlive.Add(opener);
        int top = _state.GetTop();
        _state.GetGlobal("package");
        _state.GetField(-1, "preload");
        _state.PushCFunction(opener);
        _state.SetField(-2, name);
        _state.SetTop(top);
    }

    /// <summary>Releases, on the calling (main) thread, the references whose handles the host dropped since the last tick.</summary>
    public void Tick()
    {
        if (_disposed)
            return;
        ThrowIfOffThread();
        while (_releaseQueue.TryDequeue(out int reference))
            _state.Unref(LuaRegistry.Index, reference);
        PruneDelegates();
    }

    /// <summary>Number of dropped references waiting for the next <see cref="Tick"/>.</summary>
    public int PendingReleases => _releaseQueue.Count;

    /// <summary>Runs a full garbage collection of the Lua heap.</summary>
    public void FullGc()
    {
        ThrowIfUnusable();
        _state.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>
    /// Closes the environment. Fails with <see cref="InvalidOperationException"/>, leaving the
    /// environment usable, when called from a script callback or from another thread.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        ThrowIfOffThread();
        if (_depth > 0)
            throw new InvalidOperationException("The Lua environment cannot be disposed while it is running a script.");
        Close();
    }

    private void Close()
    {
        _disposed = true;
        _releaseQueue.Clear();
        _state.Close();
        _keepAlive.Clear();
        _loaders.Clear();
        ClearObjects();
        lock (EnvsLock)
            s_envs[_id] = null;
    }

    internal void Release(int reference)
    {
        if (_disposed)
            return;
        if (Environment.CurrentManagedThreadId == _mainThread)
            _state.Unref(LuaRegistry.Index, reference);
        else
            _releaseQueue.Enqueue(reference);
    }

    internal void QueueRelease(int reference)
    {
        if (!_disposed)
            _releaseQueue.Enqueue(reference);
    }

    /// <summary>
    /// The Lua heap with its cap. A refusal raises a Lua memory error, which unwinds to the nearest
    /// protected call: that is safe only while no host frame lies between, so inside a host call the
    /// heap may overshoot until the script runs again.
    /// </summary>
    private IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        long oldSize = ptr == IntPtr.Zero ? 0 : (long)osize;
        if (nsize == 0)
        {
            if (ptr != IntPtr.Zero)
            {
                NativeMemory.Free((void*)ptr);
                _heapUsed -= oldSize;
            }
            return IntPtr.Zero;
        }
        long grow = (long)nsize - oldSize;
        if (grow > 0 && _mayRefuse && _heapUsed + grow > _heapLimit)
            return IntPtr.Zero;
        void* result = NativeMemory.Realloc((void*)ptr, nsize);
        if (result == null)
            return IntPtr.Zero;
        _heapUsed += grow;
        return (IntPtr)result;
    }

    /// <summary>Entering host code from Lua: the heap cap must not raise until the host returns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool EnterHost()
    {
        bool saved = _mayRefuse;
        _mayRefuse = false;
        return saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveHost(bool saved) => _mayRefuse = saved;

    /// <summary>Starts a call of a referenced function: the message handler and the function are pushed; returns the stack top before them.</summary>
    internal int BeginCall(int reference)
    {
        ThrowIfUnusable();
        IntPtr l = _main;
        int top = Native.lua_gettop(l);
        if (Native.lua_checkstack(l, 24) == 0)
            throw new LuaException("stack overflow (the host cannot call the script)");
        Native.lua_rawgeti(l, Native.RegistryIndex, _messageHandler);
        Native.lua_rawgeti(l, Native.RegistryIndex, reference);
        return top;
    }

    /// <summary>Runs the call prepared by <see cref="BeginCall"/>; on a script error restores the stack and throws <see cref="LuaException"/>.</summary>
    internal void RunCall(int top, int arguments, int results)
    {
        bool saved = _mayRefuse;
        _mayRefuse = true;
        _depth++;
        int status = Native.PCall(_main, arguments, results, top + 1);
        _depth--;
        _mayRefuse = saved;
        if (status == 0 && Native.lua_gethook(_main) != IntPtr.Zero)
        {
            // A host member failed and returned straight to this call, with no script code after it
            // to raise the failure: raise it now, in a call of its own.
            Native.lua_settop(_main, top);
            Native.lua_rawgeti(_main, Native.RegistryIndex, _raise);
            status = Native.PCall(_main, 0, 0, 0);
        }
        if (status != 0)
        {
            string text = PopErrorText(_state);
            Native.lua_settop(_main, top);
            throw new LuaException(text);
        }
    }

    /// <summary>The main stack, on which the host pushes arguments and reads results of its calls into Lua.</summary>
    internal IntPtr MainState => _main;

    internal object?[] Call(int reference, object?[] args)
    {
        int top = BeginCall(reference);
        try
        {
            if (Native.lua_checkstack(_main, args.Length + 4) == 0)
                throw new LuaException("too many arguments");
            foreach (object? arg in args)
                PushValue(_main, arg);
        }
        catch
        {
            Native.lua_settop(_main, top);
            throw;
        }
        return FinishCall(top, args.Length);
    }

    internal void CallNumbers(int reference, int count, double a, double b)
    {
        int top = BeginCall(reference);
        if (count > 0)
            Native.lua_pushnumber(_main, a);
        if (count > 1)
            Native.lua_pushnumber(_main, b);
        RunCall(top, count, 0);
        Native.lua_settop(_main, top);
    }

    /// <summary>Calls the function above the message handler at top+1 and collects its results.</summary>
    private object?[] FinishCall(int top, int argumentCount)
    {
        RunCall(top, argumentCount, MultipleResults);
        try
        {
            int count = Native.lua_gettop(_main) - (top + 1);
            var results = new object?[count];
            for (int i = 0; i < count; i++)
                results[i] = ReadValue(_main, top + 2 + i);
            return results;
        }
        finally
        {
            Native.lua_settop(_main, top);
        }
    }

    private static readonly byte[] GetFieldChunk = Utf8.GetBytes("local t, k = ... return t[k]");
    private static readonly byte[] SetFieldChunk = Utf8.GetBytes("local t, k, v = ... t[k] = v");

    internal object? GetField(LuaTable table, object key, Type? type)
    {
        ThrowIfUnusable();
        CheckOwner(table);
        int top = Native.lua_gettop(_main);
        try
        {
            // A raising __index metamethod would unwind through host frames: read through a protected call.
            Native.lua_rawgeti(_main, Native.RegistryIndex, _messageHandler);
            _state.LoadBuffer(GetFieldChunk, "=getfield", "t");
            table.Push(_main);
            PushValue(_main, key);
            RunCall(top, 2, 1);
            return type == null ? ReadValue(_main, -1) : ReadAs(_main, -1, type);
        }
        finally
        {
            Native.lua_settop(_main, top);
        }
    }

    internal void SetField(LuaTable table, object key, object? value)
    {
        ThrowIfUnusable();
        CheckOwner(table);
        int top = Native.lua_gettop(_main);
        try
        {
            Native.lua_rawgeti(_main, Native.RegistryIndex, _messageHandler);
            _state.LoadBuffer(SetFieldChunk, "=setfield", "t");
            table.Push(_main);
            PushValue(_main, key);
            PushValue(_main, value);
            RunCall(top, 3, 0);
        }
        finally
        {
            Native.lua_settop(_main, top);
        }
    }

    internal void SetMetatable(LuaTable table, LuaTable? metatable)
    {
        ThrowIfUnusable();
        CheckOwner(table);
        int top = Native.lua_gettop(_main);
        table.Push(_main);
        if (metatable == null)
            Native.lua_pushnil(_main);
        else
        {
            CheckOwner(metatable);
            metatable.Push(_main);
        }
        Native.lua_setmetatable(_main, -2);
        Native.lua_settop(_main, top);
    }

    internal long RawLength(LuaTable table)
    {
        ThrowIfUnusable();
        CheckOwner(table);
        int top = Native.lua_gettop(_main);
        table.Push(_main);
        long length = (long)Native.lua_rawlen(_main, -1);
        Native.lua_settop(_main, top);
        return length;
    }

    internal bool RawEquals(LuaHandle a, LuaHandle b)
    {
        if (_disposed || !a.IsAlive || !b.IsAlive)
            return ReferenceEquals(a, b);
        int top = Native.lua_gettop(_main);
        a.Push(_main);
        b.Push(_main);
        bool equal = Native.lua_rawequal(_main, -1, -2) != 0;
        Native.lua_settop(_main, top);
        return equal;
    }

    /// <summary>Refuses handles of another environment, and released ones.</summary>
    internal void CheckOwner(LuaHandle handle)
    {
        if (!ReferenceEquals(handle.Env, this))
            throw new LuaException("A Lua handle of another environment cannot be used here.");
        _ = handle.Reference;
    }

    private void ThrowIfUnusable()
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(LuaEnv));
        ThrowIfOffThread();
    }

    private void ThrowIfOffThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
            throw new InvalidOperationException("The Lua environment is used only from the thread that created it.");
    }

    internal static string PopErrorText(KeraLua.Lua l)
    {
        byte[]? bytes = l.Type(-1) == LuaType.String ? l.ToBuffer(-1, false) : null;
        string text = bytes != null ? Utf8.GetString(bytes) : "(error object is not a string)";
        l.Pop(1);
        return text;
    }

    private static byte[] ReadResource(string name)
    {
        using Stream stream = typeof(LuaEnv).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"Missing resource {name}.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    private int NewWeakValues()
    {
        _state.NewTable();
        _state.NewTable();
        _state.PushString("v");
        _state.SetField(-2, "__mode");
        _state.SetMetaTable(-2);
        return _state.Ref(LuaRegistry.Index);
    }

    /// <summary>The metatable of host objects of types outside the surface: they pass back to the host, and have no members.</summary>
    private int NewOpaqueMeta()
    {
        _state.NewTable();
        PushFunction(_main, &CollectObject);
        _state.SetField(-2, "__gc");
        PushFunction(_main, &DescribeObject);
        _state.SetField(-2, "__tostring");
        _state.PushBoolean(false);
        _state.SetField(-2, "__metatable");
        _state.PushString("host object");
        _state.SetField(-2, "__name");
        return _state.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// The metatable of host arrays and lists that members return: indexed from 0 as the host indexes
    /// them, with Count and Length, and # for their size.
    /// </summary>
    private int NewCollectionMeta()
    {
        _state.NewTable();
        PushFunction(_main, &CollectObject);
        _state.SetField(-2, "__gc");
        PushFunction(_main, &DescribeObject);
        _state.SetField(-2, "__tostring");
        PushFunction(_main, &CollectionIndex);
        _state.SetField(-2, "__index");
        PushFunction(_main, &CollectionNewIndex);
        _state.SetField(-2, "__newindex");
        PushFunction(_main, &CollectionLength);
        _state.SetField(-2, "__len");
        _state.PushBoolean(false);
        _state.SetField(-2, "__metatable");
        _state.PushString("host list");
        _state.SetField(-2, "__name");
        return _state.Ref(LuaRegistry.Index);
    }

    /// <summary>package.searchers entry for the host loaders: (chunk, name) | (nil, not-found text) | (false, load error).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostSearch(IntPtr state)
    {
        LuaEnv env = Of(state);
        bool saved = env.EnterHost();
        try
        {
            return env.Search(state);
        }
        catch (Exception e)
        {
            Native.lua_settop(state, 1);
            Native.lua_pushboolean(state, 0);
            PushString(state, $"error loading module: {e.Message}");
            return 2;
        }
        finally
        {
            env.LeaveHost(saved);
        }
    }

    private int Search(IntPtr state)
    {
        KeraLua.Lua l = KeraLua.Lua.FromIntPtr(state);
        string name = Native.lua_type(state, 1) == Native.TString ? Utf8.GetString(Native.StringBytes(state, 1)) : "";
        foreach (LuaLoader loader in _loaders.ToArray())
        {
            string path = name;
            byte[]? code;
            try
            {
                code = loader(ref path);
            }
            catch (Exception e)
            {
                Native.lua_pushboolean(state, 0);
                PushString(state, $"error loading module '{name}': {e.Message}");
                return 2;
            }
            if (code == null)
                continue;
            if (l.LoadBuffer(code, "@" + path, "t") != LuaStatus.OK)
            {
                string text = PopErrorText(l);
                Native.lua_pushboolean(state, 0);
                PushString(state, $"error loading module '{name}' from '{path}':\n\t{text}");
                return 2;
            }
            PushString(state, path);
            return 2;
        }
        Native.lua_pushnil(state);
        PushString(state, $"\n\tno host loader supplied '{name}'");
        return 2;
    }

    internal static void PushString(IntPtr l, string s)
    {
        int max = Utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            int n = Utf8.GetBytes(s, buffer);
            Native.PushBytes(l, buffer[..n]);
            return;
        }
        Native.PushBytes(l, Utf8.GetBytes(s));
    }
}
