using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;

namespace Moonbind;

/// <summary>
/// Delegate shapes with ref or out parameters, for Lua functions that scripts pass into host members.
/// The binding's own generator fails when such a function returns fewer values than the shape has
/// ref/out slots; a registered shape gives the same rule as <see cref="LuaFunction.ToDelegate{T}"/>:
/// a ref parameter left out keeps its value, an out parameter left out gets its default.
/// </summary>
internal static class NLuaDelegateShapes
{
    private static readonly ConcurrentDictionary<Type, Type> Shapes = new();
    private static readonly Lazy<ModuleBuilder> Module = new(() =>
        AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Moonbind.DelegateShapes"), AssemblyBuilderAccess.Run)
            .DefineDynamicModule("Moonbind.DelegateShapes"));
    private static readonly MethodInfo CallMethod = typeof(NLuaDelegateShapes).GetMethod(nameof(Call), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly object Gate = new();
    private static int shapeCount;

    /// <summary>True when the delegate type has a ref or out parameter, the case the shapes exist for.</summary>
    public static bool NeedsShape(Type delegateType) =>
        typeof(Delegate).IsAssignableFrom(delegateType) && delegateType != typeof(Delegate) && delegateType != typeof(MulticastDelegate)
        && !delegateType.ContainsGenericParameters
        && delegateType.GetMethod("Invoke")!.GetParameters().Any(p => p.ParameterType.IsByRef);

    /// <summary>The class the binding instantiates for <paramref name="delegateType"/>; built once per type.</summary>
    public static Type For(Type delegateType)
    {
        if (Shapes.TryGetValue(delegateType, out Type? known)) return known;
        // Built under the lock, so that two threads asking for the same shape get the same type.
        lock (Gate) return Shapes.GetOrAdd(delegateType, Build);
    }

    private static object?[] Call(NLua.LuaFunction function, object?[] args, Type[] resultTypes)
    {
        object[] raw = function.Call(args);
        var results = new object?[resultTypes.Length];
        for (int i = 0; i < results.Length; i++)
            results[i] = i < raw.Length && raw[i] != null ? Convert(raw[i], resultTypes[i]) : DelegateFactory.Missing;
        return results;
    }

    private static object Convert(object value, Type type)
    {
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsInstanceOfType(value))
            return value;
        try
        {
            if (target.IsEnum)
                return Enum.ToObject(target, System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
            if (target == typeof(string))
                return System.Convert.ToString(value, CultureInfo.InvariantCulture)!;
            return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new LuaException($"A Lua result of type {value.GetType().Name} cannot be converted to {target.Name}.", e);
        }
    }

    private static Type Build(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] parameters = invoke.GetParameters();

        // The body: (function, parameters...) => call the Lua function and write back ref/out slots.
        ParameterExpression function = Expression.Parameter(typeof(NLua.LuaFunction), "function");
        var (lambdaParameters, body) = LuaCallBody.Build(invoke, function, CallMethod);
        Type implType = Expression.GetDelegateType([typeof(NLua.LuaFunction), .. parameters.Select(p => p.ParameterType), invoke.ReturnType]);
        Delegate impl = Expression.Lambda(implType, body, [function, .. lambdaParameters]).Compile();

        // The class: a LuaDelegate whose CallFunction has the delegate's own signature and forwards to the body.
        lock (Gate)
        {
            TypeBuilder builder = Module.Value.DefineType($"Moonbind.DelegateShapes.Shape{++shapeCount}_{delegateType.Name}",
                TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(NLua.Method.LuaDelegate));
            FieldBuilder implField = builder.DefineField("Impl", implType, FieldAttributes.Public | FieldAttributes.Static);
            MethodBuilder method = builder.DefineMethod("CallFunction", MethodAttributes.Public | MethodAttributes.HideBySig,
                invoke.ReturnType, parameters.Select(p => p.ParameterType).ToArray());
            for (int i = 0; i < parameters.Length; i++)
                method.DefineParameter(i + 1, parameters[i].IsOut ? ParameterAttributes.Out : ParameterAttributes.None, parameters[i].Name);
            ILGenerator il = method.GetILGenerator();
            il.Emit(OpCodes.Ldsfld, implField);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, typeof(NLua.Method.LuaDelegate).GetField(nameof(NLua.Method.LuaDelegate.Function))!);
            for (int i = 0; i < parameters.Length; i++)
                il.Emit(OpCodes.Ldarg, (short)(i + 1));
            il.Emit(OpCodes.Callvirt, implType.GetMethod("Invoke")!);
            il.Emit(OpCodes.Ret);
            Type shape = builder.CreateType();
            shape.GetField("Impl")!.SetValue(null, impl);
            return shape;
        }
    }
}
