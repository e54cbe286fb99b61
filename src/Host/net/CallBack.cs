using Kiln;

/// <summary>
/// Calls an operation named by text on an object with one argument. Only operations registered for
/// the target's type can be named, so a name from a script never reaches an arbitrary method.
/// </summary>
public class CallBack
{
    static readonly Dictionary<(Type, string), Func<object, object?, object?>> operations = [];

    /// <summary>The target.</summary>
    public object? mObject;

    /// <summary>The name of the operation to call.</summary>
    public string? mFunction;

    /// <summary>The single argument.</summary>
    public object? mParam;

    /// <summary>Stores the target, the operation name and the argument.</summary>
    public CallBack(object? obj, string? fun, object? param)
    {
        mObject = obj;
        mFunction = fun;
        mParam = param;
    }

    /// <summary>Makes <paramref name="name"/> callable on targets of <typeparamref name="TTarget"/> (and types derived from it).</summary>
    public static void Register<TTarget>(string name, Func<TTarget, object?, object?> operation) where TTarget : class
    {
        lock (operations) operations[(typeof(TTarget), name)] = (target, param) => operation((TTarget)target, param);
    }

    /// <summary>Calls the named operation on the target; null when there is no target, no such operation, or the call fails.</summary>
    public object? Run()
    {
        if (mObject is null || mFunction is null) return null;
        Func<object, object?, object?>? operation = Find(mObject.GetType(), mFunction);
        if (operation is null) return null;
        try { return operation(mObject, mParam); }
        catch (Exception e)
        {
            Log.Warning("CallBack " + mFunction + " failed: " + e.Message);
            return null;
        }
    }

    static Func<object, object?, object?>? Find(Type type, string name)
    {
        lock (operations)
        {
            for (Type? t = type; t is not null; t = t.BaseType)
                if (operations.TryGetValue((t, name), out Func<object, object?, object?>? op)) return op;
        }
        return null;
    }
}
