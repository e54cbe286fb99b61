namespace Moonbind;

/// <summary>
/// Identity of host delegates made over Lua functions. The binding hands out the same delegate for the
/// same function while it lives; delegates made separately (a global read twice) compare by function here.
/// </summary>
public static class ScriptDelegates
{
    /// <summary>True when both are the same delegate or both call the same Lua function through the same delegate type.</summary>
    public static bool Same(Delegate? a, Delegate? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Equals(b)) return true;
        if (a.GetType() != b.GetType()) return false;
        return a.Target is ScriptTarget ta && b.Target is ScriptTarget tb && ta.Function.Equals(tb.Function);
    }
}
