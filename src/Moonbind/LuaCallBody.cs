using System.Linq.Expressions;
using System.Reflection;

namespace Moonbind;

/// <summary>
/// The expression body shared by the delegates built over Lua functions: it passes the delegate's
/// in and ref arguments to a call method, then writes the results back, return value first, then the
/// ref and out slots in order. A result marked <see cref="DelegateFactory.Missing"/> leaves a ref
/// parameter as it was and gives an out parameter (or the return value) its default.
/// </summary>
internal static class LuaCallBody
{
    /// <summary>
    /// The delegate's parameters and its body for <paramref name="invoke"/>. <paramref name="call"/> is a
    /// static method (function, object?[] args, Type[] resultTypes) answering one result per result type.
    /// </summary>
    public static (ParameterExpression[] Parameters, BlockExpression Body) Build(MethodInfo invoke, ParameterExpression function, MethodInfo call)
    {
        ParameterInfo[] parameters = invoke.GetParameters();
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
            Expression.Assign(results, Expression.Call(call, function,
                Expression.NewArrayInit(typeof(object), inputs), Expression.Constant(resultTypes.ToArray()))),
        };
        Expression missing = Expression.Constant(DelegateFactory.Missing);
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

        return (lambdaParameters, Expression.Block(invoke.ReturnType, [results], body));
    }
}
