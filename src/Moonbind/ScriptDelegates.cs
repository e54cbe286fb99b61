namespace Moonbind;

/// <summary>
/// Identity of host delegates made over Lua functions. Every time a script passes a function to a host
/// member it arrives as a new delegate, so a script that removes the handler it added needs the
/// comparison by the function underneath rather than by the delegate.
/// </summary>
public static class ScriptDelegates
{
    /// <summary>True when both are the same delegate or both call the same Lua function through the same delegate type.</summary>
    public static bool Same(Delegate? a, Delegate? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Equals(b)) return true;
        if (a.GetType() != b.GetType()) return false;
        object? fa = FunctionOf(a), fb = FunctionOf(b);
        return fa is not null && fa.Equals(fb);
    }

    // A function passed to a host member comes through the binding's generated delegate; one read
    // from a global or a table field is one of ours.
    static object? FunctionOf(Delegate d) => d.Target switch
    {
        NLua.Method.LuaDelegate generated => generated.Function,
        LuaFunction own => own,
        _ => null,
    };
}
