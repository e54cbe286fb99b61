using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Moonbind;

/// <summary>
/// Builds host delegates over Lua functions. A delegate's results are the Lua function's results in
/// order: its return value first (when it has one), then its ref and out parameters. A ref parameter
/// the function leaves out (or returns nil for) keeps its value; an out parameter then gets its default.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Builders = new();
    private static readonly MethodInfo CallMethod = typeof(DelegateFactory).GetMethod(nameof(CallForDelegate), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>Marks a result the Lua function did not supply.</summary>
    internal static readonly object Missing = new();

    public static Delegate Create(LuaFunction function, Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate))
            throw new ArgumentException($"{delegateType} is not a delegate type.", nameof(delegateType));
        // The per-frame shapes go straight to the allocation-free calls.
        if (delegateType == typeof(Action))
            return new Action(function.Invoke);
        if (delegateType == typeof(Action<float>))
            return new Action<float>(function.Invoke);
        if (delegateType == typeof(Action<float, float>))
            return new Action<float, float>(function.Invoke);
        return Builders.GetOrAdd(delegateType, Build)(function);
    }

    private static object?[] CallForDelegate(LuaFunction function, object?[] args, Type[] resultTypes) =>
        function.Env.Call(function.Reference, args, resultTypes);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterExpression function = Expression.Parameter(typeof(LuaFunction), "function");
        var (parameters, body) = LuaCallBody.Build(invoke, function, CallMethod);
        LambdaExpression inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
    }
}
