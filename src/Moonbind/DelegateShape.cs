using System.Collections.Concurrent;

namespace Moonbind;

/// <summary>
/// The generated maker of host delegates of type <typeparamref name="T"/> over Lua functions. The
/// generator fills it for every delegate type its list uses; other shapes cannot be made.
/// </summary>
public static class DelegateShape<T> where T : Delegate
{
    private static Func<LuaFunction, T>? s_make;

    /// <summary>The maker, or null when no list uses this shape.</summary>
    public static Func<LuaFunction, T>? Make
    {
        get => s_make;
        set
        {
            s_make = value;
            if (value != null)
                DelegateShapes.ByType[typeof(T)] = f => value(f);
        }
    }
}

/// <summary>The generated makers by delegate type, for conversions that know the type only at run time.</summary>
internal static class DelegateShapes
{
    internal static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> ByType = new();
}

/// <summary>
/// The target of every generated delegate over a Lua function: the function it calls, so that two
/// delegates can be compared by function and a delegate handed back to a script is the function again.
/// </summary>
public abstract class ScriptTarget(LuaFunction function)
{
    /// <summary>The Lua function this delegate calls.</summary>
    public LuaFunction Function { get; } = function;
}
