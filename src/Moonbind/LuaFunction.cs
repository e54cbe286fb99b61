namespace Moonbind;

/// <summary>A host handle to a Lua function, callable with any arguments or, without allocating, with up to two floats.</summary>
public sealed class LuaFunction : LuaHandle
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls the function and returns all of its results.</summary>
    public object?[] Call(params object?[] args) => Env.Call(Reference, args);

    /// <summary>Calls the function with no arguments and drops its results; allocates nothing unless it fails.</summary>
    public void Invoke() => Env.CallNumbers(Reference, 0, 0, 0);

    /// <summary>Calls the function with one number and drops its results; allocates nothing unless it fails.</summary>
    public void Invoke(float a) => Env.CallNumbers(Reference, 1, a, 0);

    /// <summary>Calls the function with two numbers and drops its results; allocates nothing unless it fails.</summary>
    public void Invoke(float a, float b) => Env.CallNumbers(Reference, 2, a, b);

    /// <summary>A host delegate of type <typeparamref name="T"/> that calls this function; the type must be one the generated surface uses.</summary>
    public T ToDelegate<T>() where T : Delegate =>
        (DelegateShape<T>.Make ?? throw new InvalidOperationException($"No script delegate of shape {typeof(T).Name} is generated."))(this);

    /// <summary>A host delegate of the given type that calls this function.</summary>
    public Delegate ToDelegate(Type delegateType) =>
        DelegateShapes.ByType.TryGetValue(delegateType, out Func<LuaFunction, Delegate>? make)
            ? make(this)
            : throw new InvalidOperationException($"No script delegate of shape {delegateType.Name} is generated.");
}
