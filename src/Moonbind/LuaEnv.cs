using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using KeraLua;

namespace Moonbind;

/// <summary>
/// One Lua 5.4 environment with the host's sandbox: runs chunks, reads and writes globals, exposes the
/// host types that the host registers, asks the host's loaders for modules and opens native modules on
/// their first require. Use it from one thread (the main thread); only handle finalizers may run elsewhere.
/// </summary>
public sealed class LuaEnv : IDisposable
{
    private const int MultipleResults = -1;
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly NLua.Lua _nlua;
    private readonly KeraLua.Lua _state;
    private readonly int _mainThread;
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private readonly List<LuaLoader> _loaders = new();
    private readonly HashSet<Type> _preparedDelegates = new();
    private readonly List<KeraLua.LuaFunction> _keepAlive = new();
    private readonly KeraLua.LuaFunction _hostSearch;
    private readonly KeraLua.LuaFunction _inspect;
    private readonly KeraLua.LuaFunction _describe;
    private readonly int _messageHandler;
    private readonly int _expose;
    private int _depth;
    private volatile bool _disposed;

    /// <summary>Creates the environment with the standard libraries less the unsafe ones; throws <see cref="LuaException"/> when the state cannot be made.</summary>
    public LuaEnv()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        _nlua = new NLua.Lua(true);
        _state = _nlua.State;
        _state.Encoding = Utf8;
        _hostSearch = HostSearch;
        _inspect = Inspect;
        _describe = Describe;

        try
        {
            byte[] prelude = ReadResource("Moonbind.Prelude.lua");
            if (_state.LoadBuffer(prelude, "=moonbind", "t") != LuaStatus.OK)
                throw new LuaException(PopErrorText(_state));
            _state.PushCFunction(_hostSearch);
            _state.PushCFunction(_inspect);
            _state.PushCFunction(_describe);
            if (_state.PCall(3, 2, 0) != LuaStatus.OK)
                throw new LuaException(PopErrorText(_state));
            _expose = _state.Ref(LuaRegistry.Index);
            _messageHandler = _state.Ref(LuaRegistry.Index);
        }
        catch
        {
            _disposed = true;
            _nlua.Dispose();
            throw;
        }
    }

    /// <summary>True once the environment is closed; every handle into it then fails with <see cref="ObjectDisposedException"/>.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>The native state, for native module openers and allocation-free calls; do not close it.</summary>
    public KeraLua.Lua State => _state;

    /// <summary>Runs a chunk under the given chunk name, with <paramref name="env"/> as its _ENV when given, and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null) =>
        DoString(Utf8.GetBytes(chunk), chunkName, env);

    /// <summary>Runs a chunk of source bytes (binary chunks are refused) and returns its results.</summary>
    public object?[] DoString(byte[] chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ThrowIfUnusable();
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
            CheckOwner(env);
            env.Push(l);
            if (l.SetUpValue(-2, 1) == null)
                l.Pop(1);
        }
        return FinishCall(l, top, 0, null);
    }

    /// <summary>Reads a global as a plain value, a <see cref="LuaTable"/> or a <see cref="LuaFunction"/>; null when absent.</summary>
    public object? GetGlobal(string name) => GetGlobal(name, null);

    /// <summary>Reads a global converted to <typeparamref name="T"/> (a delegate type binds the Lua function); default when absent.</summary>
    public T? GetGlobal<T>(string name) => (T?)GetGlobal(name, typeof(T));

    private object? GetGlobal(string name, Type? type)
    {
        ThrowIfUnusable();
        int top = _state.GetTop();
        try
        {
            _state.GetGlobal(name);
            return type == null ? ReadValue(_state, -1) : ReadAs(_state, -1, type);
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    /// <summary>Writes a global; null removes it.</summary>
    public void SetGlobal(string name, object? value)
    {
        ThrowIfUnusable();
        int top = _state.GetTop();
        try
        {
            PushValue(_state, value);
            _state.SetGlobal(name);
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    /// <summary>Creates an empty table.</summary>
    public LuaTable NewTable()
    {
        ThrowIfUnusable();
        _state.NewTable();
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

    /// <summary>
    /// Makes a host type reachable from scripts under its namespace (Kel.LuaDefine as the global table
    /// Kel with the field LuaDefine; a type without namespace as a global): static members, construction,
    /// enum values and nested types. Scripts reach no type that the host did not register.
    /// </summary>
    public void RegisterType(Type type) => RegisterType(type, null);

    /// <summary>
    /// As <see cref="RegisterType(Type)"/>, with static members that scripts may neither read, call nor
    /// assign (a key, a file writer the scripts have no business with); touching one raises a script error.
    /// </summary>
    public void RegisterType(Type type, IReadOnlyCollection<string>? hiddenMembers)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsNested || type.IsGenericTypeDefinition || type.FullName == null)
            throw new ArgumentException($"{type} cannot be registered on its own; register its declaring type.", nameof(type));
        ThrowIfUnusable();
        foreach (Type delegateType in DelegateTypesUsedBy(type))
            PrepareDelegate(delegateType);
        // Plain static methods get a wrapper compiled once here, so that calls skip the reflection path.
        using LuaTable fast = NewTable();
        foreach (MethodInfo method in FastStaticMethod.Candidates(type))
        {
            if (hiddenMembers?.Contains(method.Name) == true)
                continue;
            KeraLua.LuaFunction compiled = FastStaticMethod.Compile(method);
            _keepAlive.Add(compiled);
            using LuaTable member = NewTable();
            member[1L] = compiled;
            member[2L] = method.GetParameters().Length;
            fast[method.Name] = member;
        }
        using LuaTable hidden = NewTable();
        foreach (string name in hiddenMembers ?? [])
            hidden[name] = true;
        var path = new List<object?> { type.Assembly.FullName, type.FullName, fast, hidden };
        if (!string.IsNullOrEmpty(type.Namespace))
            path.AddRange(type.Namespace.Split('.'));
        path.Add(type.Name);
        object?[] result = Call(_expose, path.ToArray(), null);
        if (result.Length == 0 || result[0] is not true)
            throw new ArgumentException($"{type} could not be exposed (a namespace segment is taken by a non-table global).", nameof(type));
    }

    /// <summary>
    /// Prepares a delegate type with ref or out parameters for Lua functions that scripts pass into host
    /// members or assign to host fields; <see cref="RegisterType(Type)"/> does this for the delegate
    /// types its members use. Other delegate types need nothing.
    /// </summary>
    public void PrepareDelegate(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ThrowIfUnusable();
        if (NLuaDelegateShapes.NeedsShape(delegateType) && _preparedDelegates.Add(delegateType))
            _nlua.RegisterLuaDelegateType(delegateType, NLuaDelegateShapes.For(delegateType));
    }

    private static IEnumerable<Type> DelegateTypesUsedBy(Type type)
    {
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>();
        pending.Push(type);
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        while (pending.Count > 0)
        {
            Type current = pending.Pop();
            if (!seen.Add(current))
                continue;
            foreach (Type nested in current.GetNestedTypes(BindingFlags.Public))
                pending.Push(nested);
            IEnumerable<Type> used = current.GetMethods(all).SelectMany(m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType))
                .Concat(current.GetConstructors().SelectMany(c => c.GetParameters().Select(p => p.ParameterType)))
                .Concat(current.GetFields(all).Select(f => f.FieldType))
                .Concat(current.GetProperties(all).Select(p => p.PropertyType))
                .Concat(current.GetEvents(all).Select(e => e.EventHandlerType!));
            foreach (Type t in used)
            {
                Type plain = t.IsByRef ? t.GetElementType()! : t;
                if (NLuaDelegateShapes.NeedsShape(plain))
                    yield return plain;
            }
        }
    }

    /// <summary>Registers the host type <typeparamref name="T"/>; see <see cref="RegisterType(Type)"/>.</summary>
    public void RegisterType<T>() => RegisterType(typeof(T));

    /// <summary>Releases, on the calling (main) thread, the references whose handles the host dropped since the last tick.</summary>
    public void Tick()
    {
        if (_disposed)
            return;
        ThrowIfOffThread();
        while (_releaseQueue.TryDequeue(out int reference))
            _state.Unref(LuaRegistry.Index, reference);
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
        _disposed = true;
        _releaseQueue.Clear();
        _nlua.Dispose();
        _keepAlive.Clear();
        _loaders.Clear();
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

    internal object?[] Call(int reference, object?[] args, Type[]? resultTypes)
    {
        ThrowIfUnusable();
        KeraLua.Lua l = _state;
        int top = l.GetTop();
        l.CheckStack(args.Length + 2);
        l.RawGetInteger(LuaRegistry.Index, _messageHandler);
        l.RawGetInteger(LuaRegistry.Index, reference);
        try
        {
            foreach (object? arg in args)
                PushValue(l, arg);
        }
        catch
        {
            l.SetTop(top);
            throw;
        }
        return FinishCall(l, top, args.Length, resultTypes);
    }

    internal void CallNumbers(int reference, int count, double a, double b)
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(LuaEnv));
        KeraLua.Lua l = _state;
        int top = l.GetTop();
        l.RawGetInteger(LuaRegistry.Index, _messageHandler);
        l.RawGetInteger(LuaRegistry.Index, reference);
        if (count > 0)
            l.PushNumber(a);
        if (count > 1)
            l.PushNumber(b);
        _depth++;
        LuaStatus status = l.PCall(count, 0, top + 1);
        _depth--;
        if (status != LuaStatus.OK)
        {
            string text = PopErrorText(l);
            l.SetTop(top);
            throw new LuaException(text);
        }
        l.SetTop(top);
    }

    /// <summary>Calls the function above the message handler at top+1 and collects its results.</summary>
    private object?[] FinishCall(KeraLua.Lua l, int top, int argumentCount, Type[]? resultTypes)
    {
        _depth++;
        LuaStatus status = l.PCall(argumentCount, MultipleResults, top + 1);
        _depth--;
        try
        {
            if (status != LuaStatus.OK)
                throw new LuaException(PopErrorText(l));
            int count = l.GetTop() - (top + 1);
            if (resultTypes == null)
            {
                var results = new object?[count];
                for (int i = 0; i < count; i++)
                    results[i] = ReadValue(l, top + 2 + i);
                return results;
            }
            var typed = new object?[resultTypes.Length];
            for (int i = 0; i < typed.Length; i++)
            {
                int index = top + 2 + i;
                typed[i] = i < count && l.Type(index) != LuaType.Nil ? ReadAs(l, index, resultTypes[i]) : DelegateFactory.Missing;
            }
            return typed;
        }
        finally
        {
            l.SetTop(top);
        }
    }

    internal object? GetField(LuaTable table, object key, Type? type)
    {
        ThrowIfUnusable();
        int top = _state.GetTop();
        try
        {
            table.Push(_state);
            PushValue(_state, key);
            // A raising __index metamethod would unwind through managed frames: read through a protected call.
            ProtectedIndex(top);
            return type == null ? ReadValue(_state, -1) : ReadAs(_state, -1, type);
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    internal void SetField(LuaTable table, object key, object? value)
    {
        ThrowIfUnusable();
        int top = _state.GetTop();
        try
        {
            _state.RawGetInteger(LuaRegistry.Index, _messageHandler);
            _state.LoadBuffer(SetFieldChunk, "=setfield", "t");
            table.Push(_state);
            PushValue(_state, key);
            PushValue(_state, value);
            if (_state.PCall(3, 0, top + 1) != LuaStatus.OK)
                throw new LuaException(PopErrorText(_state));
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    private static readonly byte[] GetFieldChunk = Utf8.GetBytes("local t, k = ... return t[k]");
    private static readonly byte[] SetFieldChunk = Utf8.GetBytes("local t, k, v = ... t[k] = v");

    private void ProtectedIndex(int top)
    {
        // Stack: table, key. Replace them with t[k] through a protected call.
        _state.RawGetInteger(LuaRegistry.Index, _messageHandler);
        _state.Insert(top + 1);
        _state.LoadBuffer(GetFieldChunk, "=getfield", "t");
        _state.Insert(top + 2);
        if (_state.PCall(2, 1, top + 1) != LuaStatus.OK)
            throw new LuaException(PopErrorText(_state));
    }

    internal void SetMetatable(LuaTable table, LuaTable? metatable)
    {
        ThrowIfUnusable();
        int top = _state.GetTop();
        table.Push(_state);
        if (metatable == null)
            _state.PushNil();
        else
        {
            CheckOwner(metatable);
            metatable.Push(_state);
        }
        _state.SetMetaTable(-2);
        _state.SetTop(top);
    }

    internal long RawLength(LuaTable table)
    {
        ThrowIfUnusable();
        int top = _state.GetTop();
        table.Push(_state);
        long length = _state.RawLen(-1);
        _state.SetTop(top);
        return length;
    }

    internal bool RawEquals(LuaHandle a, LuaHandle b)
    {
        if (_disposed || !a.IsAlive || !b.IsAlive)
            return ReferenceEquals(a, b);
        int top = _state.GetTop();
        a.Push(_state);
        b.Push(_state);
        bool equal = _state.RawEqual(-1, -2);
        _state.SetTop(top);
        return equal;
    }

    /// <summary>Pushes a host value: numbers, strings (UTF-8), byte[] as binary strings, handles, host objects through the binding.</summary>
    internal void PushValue(KeraLua.Lua l, object? value)
    {
        switch (value)
        {
            case null: l.PushNil(); break;
            case bool b: l.PushBoolean(b); break;
            case string s: l.PushBuffer(Utf8.GetBytes(s)); break;
            case byte[] bytes: l.PushBuffer(bytes); break;
            case long n: l.PushInteger(n); break;
            case int n: l.PushInteger(n); break;
            case uint n: l.PushInteger(n); break;
            case short n: l.PushInteger(n); break;
            case ushort n: l.PushInteger(n); break;
            case byte n: l.PushInteger(n); break;
            case sbyte n: l.PushInteger(n); break;
            case ulong n: l.PushInteger(unchecked((long)n)); break;
            case char c: l.PushBuffer(Utf8.GetBytes(c.ToString())); break;
            case double d: l.PushNumber(d); break;
            case float f: l.PushNumber(f); break;
            case decimal m: l.PushNumber((double)m); break;
            case LuaHandle handle:
                CheckOwner(handle);
                handle.Push(l);
                break;
            case Type or MemberInfo or Assembly or Module:
                throw new ArgumentException("Reflection objects are not handed to scripts.", nameof(value));
            case KeraLua.LuaFunction native:
                // The caller keeps the delegate alive for as long as the state may call it.
                l.PushCFunction(native);
                break;
            default:
                _nlua.Push(value);
                if (l.Handle != _state.Handle)
                    _state.XMove(l, 1);
                break;
        }
    }

    /// <summary>Reads the value at <paramref name="index"/> as its natural host form.</summary>
    internal object? ReadValue(KeraLua.Lua l, int index)
    {
        switch (l.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return l.ToBoolean(index);
            case LuaType.Number:
                return l.IsInteger(index) ? (object)l.ToInteger(index) : l.ToNumber(index);
            case LuaType.String:
                return Utf8.GetString(l.ToBuffer(index, false) ?? []);
            case LuaType.Table:
                l.PushCopy(index);
                return new LuaTable(this, l.Ref(LuaRegistry.Index));
            case LuaType.Function:
                l.PushCopy(index);
                return new LuaFunction(this, l.Ref(LuaRegistry.Index));
            case LuaType.UserData:
                return ReadUserData(l, index);
            default:
                return null;
        }
    }

    private object? ReadUserData(KeraLua.Lua l, int index)
    {
        l.PushCopy(index);
        if (l.Handle != _state.Handle)
            l.XMove(_state, 1);
        return _nlua.Pop();
    }

    /// <summary>Reads the value at <paramref name="index"/> converted to <paramref name="type"/>; throws <see cref="LuaException"/> when it cannot.</summary>
    internal object? ReadAs(KeraLua.Lua l, int index, Type type)
    {
        LuaType luaType = l.Type(index);
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (luaType is LuaType.Nil or LuaType.None)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        if (target == typeof(object))
            return ReadValue(l, index);
        if (target == typeof(byte[]) && luaType == LuaType.String)
            return l.ToBuffer(index, false) ?? [];
        if (target == typeof(string) && luaType is LuaType.String or LuaType.Number)
            return luaType == LuaType.String ? Utf8.GetString(l.ToBuffer(index, false) ?? []) : ReadValue(l, index)!.ToString();
        if (target == typeof(bool))
            return l.ToBoolean(index);
        if (luaType == LuaType.Number && (target.IsPrimitive || target.IsEnum || target == typeof(decimal)))
        {
            try
            {
                if (target.IsEnum)
                    return Enum.ToObject(target, l.ToInteger(index));
                object number = l.IsInteger(index) ? (object)l.ToInteger(index) : l.ToNumber(index);
                if (target == typeof(ulong) && number is long signed)
                    return unchecked((ulong)signed);
                if (target == typeof(uint) && number is long wide && wide is >= uint.MinValue and <= uint.MaxValue)
                    return (uint)wide;
                return Convert.ChangeType(number, target, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is OverflowException or InvalidCastException)
            {
                throw new LuaException($"The Lua number at {index} does not fit {target.Name}.", e);
            }
        }
        if (target.IsEnum && luaType == LuaType.String && Enum.TryParse(target, Utf8.GetString(l.ToBuffer(index, false) ?? []), out object? parsed))
            return parsed;
        if (typeof(Delegate).IsAssignableFrom(target) && luaType == LuaType.Function)
        {
            var function = (LuaFunction)ReadValue(l, index)!;
            return function.ToDelegate(target);
        }
        object? value = ReadValue(l, index);
        if (value == null || target.IsInstanceOfType(value))
            return value;
        throw new LuaException($"A Lua {luaType.ToString().ToLowerInvariant()} cannot be converted to {target.Name}.");
    }

    private void CheckOwner(LuaHandle handle)
    {
        if (!ReferenceEquals(handle.Env, this))
            throw new ArgumentException("The handle belongs to another Lua environment.");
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

    private static string PopErrorText(KeraLua.Lua l)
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

    /// <summary>package.searchers entry for the host loaders: (chunk, name) | (nil, not-found text) | (false, load error).</summary>
    private int HostSearch(IntPtr state)
    {
        KeraLua.Lua l = KeraLua.Lua.FromIntPtr(state);
        try
        {
            string name = Utf8.GetString(l.ToBuffer(1, false) ?? []);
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
                    l.PushBoolean(false);
                    l.PushBuffer(Utf8.GetBytes($"error loading module '{name}': {e.Message}"));
                    return 2;
                }
                if (code == null)
                    continue;
                if (l.LoadBuffer(code, "@" + path, "t") != LuaStatus.OK)
                {
                    string text = PopErrorText(l);
                    l.PushBoolean(false);
                    l.PushBuffer(Utf8.GetBytes($"error loading module '{name}' from '{path}':\n\t{text}"));
                    return 2;
                }
                l.PushBuffer(Utf8.GetBytes(path));
                return 2;
            }
            l.PushNil();
            l.PushBuffer(Utf8.GetBytes($"\n\tno host loader supplied '{name}'"));
            return 2;
        }
        catch (Exception e)
        {
            l.SetTop(1);
            l.PushBoolean(false);
            l.PushBuffer(Utf8.GetBytes($"error loading module: {e.Message}"));
            return 2;
        }
    }

    /// <summary>Turns a host byte[] into a binary-safe Lua string and refuses reflection objects: (value, refused).</summary>
    private int Inspect(IntPtr state)
    {
        KeraLua.Lua l = KeraLua.Lua.FromIntPtr(state);
        try
        {
            object? value = ReadUserData(l, 1);
            switch (value)
            {
                case byte[] bytes:
                    l.PushBuffer(bytes);
                    return 1;
                case Type or MemberInfo or Assembly or Module:
                    l.PushNil();
                    l.PushBoolean(true);
                    return 2;
                default:
                    l.PushCopy(1);
                    return 1;
            }
        }
        catch (Exception)
        {
            l.PushCopy(1);
            return 1;
        }
    }

    /// <summary>The text of an error object that is a host exception: the innermost host failure, not the binding's wrapper.</summary>
    private int Describe(IntPtr state)
    {
        KeraLua.Lua l = KeraLua.Lua.FromIntPtr(state);
        string text;
        try
        {
            object? value = ReadUserData(l, 1);
            if (value is Exception exception)
            {
                Exception inner = exception;
                while (inner.InnerException != null && inner is NLua.Exceptions.LuaException or TargetInvocationException)
                    inner = inner.InnerException;
                text = inner is NLua.Exceptions.LuaException ? inner.Message : $"{inner.GetType().FullName}: {inner.Message}";
            }
            else
            {
                text = value?.ToString() ?? "(error object is nil)";
            }
        }
        catch (Exception e)
        {
            text = "(error object could not be read: " + e.Message + ")";
        }
        l.PushBuffer(Utf8.GetBytes(text));
        return 1;
    }
}
