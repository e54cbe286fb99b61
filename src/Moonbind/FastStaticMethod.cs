/*
 * Turns simple static host methods into functions Lua can call directly. Candidates picks the
 * methods of a type that qualify, and Compile returns the wrapper that Build makes for one of
 * them. At call time a wrapper reads each argument with the Arg method for its type, calls the
 * host method, and pushes the outcome through the matching Done; an exception on that path goes to
 * Failed instead. The Supported list, the Arg methods and the Done overloads must stay in step,
 * since Build finds the last two by reflection. The cache also keeps each delegate reachable while
 * Lua holds a pointer to it.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using KeraLua;

namespace Moonbind;

/// <summary>
/// Compiles, once per member, a Lua C function that calls a static host method whose parameters and
/// result are plain numbers, booleans or strings, without reflection per call. The compiled function
/// answers (true, result) or (false, message); a Lua trampoline turns the latter into a Lua error.
/// </summary>
internal static class FastStaticMethod
{
    /// <summary>
    /// Malformed text is replaced with U+FFFD instead of throwing, in both directions.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly Type[] Supported = [typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool), typeof(string)];

    /// <summary>Static methods of <paramref name="type"/> that get a compiled wrapper: public, not generic, not overloaded, plain signature.</summary>
    public static IEnumerable<MethodInfo> Candidates(Type type)
    {
        MethodInfo[] methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
        // Generic methods and accessors are dropped before grouping, so a plain method that shares
        // its name only with a generic one still counts as not overloaded. Optional parameters are
        // refused because the wrapper has no step that fills in defaults.
        return methods
            .Where(m => !m.IsGenericMethodDefinition && !m.IsSpecialName)
            .GroupBy(m => m.Name)
            .Where(g => g.Count() == 1)
            .Select(g => g.Single())
            .Where(m => m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.IsOptional && Supported.Contains(p.ParameterType))
                && (m.ReturnType == typeof(void) || Supported.Contains(m.ReturnType)));
    }

    // The wrappers take the Lua state as their argument, so one compiled wrapper serves every environment.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MethodInfo, KeraLua.LuaFunction> Compiled = new();

    /// <summary>The compiled wrapper of <paramref name="method"/>, built on first use and shared by every environment.</summary>
    public static KeraLua.LuaFunction Compile(MethodInfo method) => Compiled.GetOrAdd(method, Build);

    /// <summary>
    /// Threads asking for the same method at once may each run this, but GetOrAdd hands all of them
    /// the one stored delegate.
    /// </summary>
    private static KeraLua.LuaFunction Build(MethodInfo method)
    {
        ParameterExpression state = Expression.Parameter(typeof(IntPtr), "state");
        ParameterExpression l = Expression.Variable(typeof(KeraLua.Lua), "l");
        ParameterExpression error = Expression.Variable(typeof(Exception), "error");
        ParameterInfo[] parameters = method.GetParameters();

        // The reader is found by the CLR type name, so an int parameter binds to ArgInt32 and a
        // float to ArgSingle. Lua stack indexes start at 1, hence i + 1.
        Expression[] args = parameters.Select((p, i) => (Expression)Expression.Call(
            typeof(FastStaticMethod).GetMethod("Arg" + p.ParameterType.Name, BindingFlags.NonPublic | BindingFlags.Static)!,
            l, Expression.Constant(i + 1), Expression.Constant(method.Name))).ToArray();
        Expression call = Expression.Call(method, args);
        // The Done overload is chosen here by the exact return type, so no boxing or type test
        // happens per call.
        Expression success = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Call(typeof(FastStaticMethod).GetMethod(nameof(Done), BindingFlags.NonPublic | BindingFlags.Static, [typeof(KeraLua.Lua)])!, l))
            : Expression.Call(typeof(FastStaticMethod).GetMethod(nameof(Done), BindingFlags.NonPublic | BindingFlags.Static, [typeof(KeraLua.Lua), method.ReturnType])!, l, call);
        Expression failure = Expression.Call(typeof(FastStaticMethod).GetMethod(nameof(Failed), BindingFlags.NonPublic | BindingFlags.Static)!, l, error);

        // Argument reads sit inside the try along with the call, so a bad argument is reported the
        // same way as an exception from the host method.
        Expression body = Expression.Block(typeof(int), [l],
            Expression.Assign(l, Expression.Call(typeof(KeraLua.Lua).GetMethod(nameof(KeraLua.Lua.FromIntPtr))!, state)),
            Expression.TryCatch(success, Expression.Catch(error, failure)));
        return Expression.Lambda<KeraLua.LuaFunction>(body, state).Compile();
    }

    private static int ArgInt32(KeraLua.Lua l, int index, string method) => (int)Integer(l, index, method, int.MinValue, int.MaxValue);
    private static long ArgInt64(KeraLua.Lua l, int index, string method) => Integer(l, index, method, long.MinValue, long.MaxValue);
    private static float ArgSingle(KeraLua.Lua l, int index, string method) => (float)Number(l, index, method);
    private static double ArgDouble(KeraLua.Lua l, int index, string method) => Number(l, index, method);
    /// <summary>
    /// Follows Lua truth and never fails: nil and a missing argument give false, while 0 and an
    /// empty string give true.
    /// </summary>
    private static bool ArgBoolean(KeraLua.Lua l, int index, string method) => l.ToBoolean(index);

    /// <summary>
    /// Testing the type first keeps Lua from converting a number to a string, so 5 is refused here.
    /// </summary>
    private static string? ArgString(KeraLua.Lua l, int index, string method) => l.Type(index) switch
    {
        LuaType.String => Utf8.GetString(l.ToBuffer(index, false) ?? []),
        LuaType.Nil or LuaType.None => null,
        _ => throw new FastArgumentException($"bad argument #{index} to '{method}' (string expected, got {l.TypeName(l.Type(index))})"),
    };

    private static long Integer(KeraLua.Lua l, int index, string method, long min, long max)
    {
        // A float with an exact integer value passes, so 3.0 gives 3, but 3.5 gives null and is
        // refused. The type test keeps numeric strings such as "10" out.
        long? value = l.Type(index) == LuaType.Number ? l.ToIntegerX(index) : null;
        if (value == null)
            throw new FastArgumentException($"bad argument #{index} to '{method}' (integer expected, got {l.TypeName(l.Type(index))})");
        // For an int parameter, 3000000000 stops here, which makes the cast in ArgInt32 lossless.
        if (value < min || value > max)
            throw new FastArgumentException($"bad argument #{index} to '{method}' (number out of range)");
        return value.Value;
    }

    private static double Number(KeraLua.Lua l, int index, string method) =>
        l.Type(index) == LuaType.Number
            ? l.ToNumber(index)
            : throw new FastArgumentException($"bad argument #{index} to '{method}' (number expected, got {l.TypeName(l.Type(index))})");

    private static int Done(KeraLua.Lua l)
    {
        l.PushBoolean(true);
        return 1;
    }

    private static int Done(KeraLua.Lua l, int value) { l.PushBoolean(true); l.PushInteger(value); return 2; }
    private static int Done(KeraLua.Lua l, long value) { l.PushBoolean(true); l.PushInteger(value); return 2; }
    private static int Done(KeraLua.Lua l, float value) { l.PushBoolean(true); l.PushNumber(value); return 2; }
    private static int Done(KeraLua.Lua l, double value) { l.PushBoolean(true); l.PushNumber(value); return 2; }
    private static int Done(KeraLua.Lua l, bool value) { l.PushBoolean(true); l.PushBoolean(value); return 2; }

    private static int Done(KeraLua.Lua l, string? value)
    {
        l.PushBoolean(true);
        // Null still pushes a value, so the count of 2 holds.
        if (value == null)
            l.PushNil();
        else
            l.PushBuffer(Utf8.GetBytes(value));
        return 2;
    }

    /// <summary>
    /// Returns the failure as values because an exception must not cross the native Lua frames. Lua
    /// takes only the top two stack slots, so anything pushed before the exception is ignored.
    /// </summary>
    private static int Failed(KeraLua.Lua l, Exception error)
    {
        l.PushBoolean(false);
        // Argument errors already read as complete messages; others gain their type, as in
        // "System.FormatException: ...".
        l.PushBuffer(Utf8.GetBytes(error is FastArgumentException ? error.Message : $"{error.GetType().FullName}: {error.Message}"));
        return 2;
    }

    private sealed class FastArgumentException(string message) : Exception(message);
}
