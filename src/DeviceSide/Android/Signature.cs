using Kiln;

namespace DeviceSide;

/// <summary>
/// One overload of an Android-side method: its parameter kinds ("S" text, "I" int, "B" boolean,
/// "O" object or proxy, "A" the activity), the types its answer can be read as, and what it does.
/// </summary>
internal sealed record Signature(string Params, Type[] Returns, Func<object?[], Type, object?> Run)
{
    public static Signature Void(string parameters, Action<object?[]> run) =>
        new(parameters, [typeof(void)], (args, _) => { run(args); return null; });

    public static Signature Of<T>(string parameters, Func<object?[], T> run) =>
        new(parameters, [typeof(T)], (args, _) => run(args));

    public bool Matches(object?[] args)
    {
        if (args.Length != Params.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            bool ok = Params[i] switch
            {
                'S' => args[i] is string or null,
                'I' => args[i] is int,
                'B' => args[i] is bool,
                'O' => args[i] is AndroidObject or AndroidProxy or null,
                'A' => args[i] is AndroidObject { ClassName: DesktopAndroid.ActivityClass },
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Finds the overload for these arguments and answer type, or throws as the Android side does.</summary>
    public static object? Dispatch(string owner, string method, IReadOnlyDictionary<string, Signature[]> table, object?[] args, Type returns)
    {
        if (!table.TryGetValue(method, out Signature[]? overloads))
            throw new AndroidCallException($"{owner} has no method \"{method}\".");
        foreach (Signature s in overloads)
            if (s.Matches(args) && Array.IndexOf(s.Returns, returns) >= 0)
                return s.Run(args, returns);
        throw new AndroidCallException($"{owner}.{method} has no overload taking ({Kinds(args)}) and answering {Name(returns)}.");
    }

    static string Kinds(object?[] args) => string.Join(", ", args.Select(a => a switch
    {
        null => "null",
        string => "text",
        int => "int",
        bool => "bool",
        AndroidObject o => o.ClassName,
        AndroidProxy p => p.InterfaceName,
        _ => a.GetType().Name,
    }));

    static string Name(Type t) => t == typeof(void) ? "nothing" : t.Name;
}
