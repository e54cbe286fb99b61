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
        ParameterInfo[] parameters = invoke.GetParameters();
        ParameterExpression function = Expression.Parameter(typeof(LuaFunction), "function");
        ParameterExpression[] lambdaParameters = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();

        var inputs = new List<Expression>();
        var resultTypes = new List<Type>();
        bool returns = invoke.ReturnType != typeof(void);
        if (returns)
            resultTypes.Add(invoke.ReturnType);
        var byRef = new List<(ParameterExpression Parameter, bool IsOut, int Slot)>();
        for (int i = 0; i < parameters.Length; i++)
        {
            ParameterInfo p = parameters[i];
            if (!p.IsOut)
                inputs.Add(Expression.Convert(lambdaParameters[i], typeof(object)));
            if (p.ParameterType.IsByRef)
            {
                byRef.Add((lambdaParameters[i], p.IsOut, resultTypes.Count));
                resultTypes.Add(p.ParameterType.GetElementType()!);
            }
        }

        ParameterExpression results = Expression.Variable(typeof(object[]), "results");
        var body = new List<Expression>
        {
            Expression.Assign(results, Expression.Call(CallMethod, function,
                Expression.NewArrayInit(typeof(object), inputs), Expression.Constant(resultTypes.ToArray()))),
        };
        Expression missing = Expression.Constant(Missing);
        foreach (var (parameter, isOut, slot) in byRef)
        {
            Expression item = Expression.ArrayIndex(results, Expression.Constant(slot));
            Expression supplied = Expression.ReferenceNotEqual(item, missing);
            Expression assign = Expression.Assign(parameter, Expression.Convert(item, parameter.Type));
            body.Add(isOut
                ? Expression.Assign(parameter, Expression.Condition(supplied, Expression.Convert(item, parameter.Type), Expression.Default(parameter.Type)))
                : Expression.IfThen(supplied, assign));
        }
        if (returns)
        {
            Expression item = Expression.ArrayIndex(results, Expression.Constant(0));
            body.Add(Expression.Condition(Expression.ReferenceNotEqual(item, missing),
                Expression.Convert(item, invoke.ReturnType), Expression.Default(invoke.ReturnType)));
        }
        else
        {
            body.Add(Expression.Empty());
        }

        LambdaExpression inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, new[] { results }, body), lambdaParameters);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
    }
}
