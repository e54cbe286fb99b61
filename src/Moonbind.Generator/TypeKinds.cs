/*
 * Works out, for a host type, the C# source text that tests, reads and pushes its values between
 * the host and Lua. Of is the way in: it answers from the cache or calls Make, which takes the
 * first branch that fits and goes back to Of for element, key, value and delegate signature types.
 * The resulting Kind holds calls to Bind with placeholders, which Fill replaces once the index,
 * position or value expression is known. A null Kind means the type cannot cross; a null Read or
 * Push closes that direction alone. Delegates grows as a side effect, so read it only after the
 * types have been mapped.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Moonbind.Generator;

/// <summary>How one host type crosses the boundary: how to test, read and push it, and its rank in overload order.</summary>
internal sealed class Kind
{
    /// <summary>
    /// The templates name env and L literally, so the code they are placed in must have variables
    /// of those names in scope.
    /// </summary>
    public Kind(string display, int rank, string match, string? read, string? push)
    {
        Display = display;
        Rank = rank;
        Match = match;
        Read = read;
        Push = push;
    }

    /// <summary>The type as scripts see it in messages and the documentation.</summary>
    public string Display { get; }

    /// <summary>Overload order: lower ranks are tried first.</summary>
    public int Rank { get; }

    /// <summary>An expression of (env, L) that is true when the Lua value at $0 fits.</summary>
    public string Match { get; }

    /// <summary>A reader expression with $0 the index and $1 the position, or null when scripts cannot pass it.</summary>
    public string? Read { get; }

    /// <summary>A push statement with $0 the value, or null when it cannot go to scripts.</summary>
    public string? Push { get; }
}

/// <summary>Maps host types to their <see cref="Kind"/>: primitives, strings, bytes, enums, listed types, delegates, collections.</summary>
internal sealed class TypeKinds
{
    private readonly Compilation _compilation;
    private readonly Dictionary<ITypeSymbol, string> _listed;
    /// <summary>
    /// Default ignores nullable reference annotations, so string and string? share one entry. A
    /// stored null is an answer too: refused, or still being made.
    /// </summary>
    private readonly Dictionary<ITypeSymbol, Kind?> _cache = new(SymbolEqualityComparer.Default);
    /// <summary>
    /// GetTypeByMetadataName gives null for a type the compilation lacks; a comparison with that
    /// null is false, so the matching branch in Make is skipped.
    /// </summary>
    private readonly INamedTypeSymbol? _luaTable, _luaFunction, _type, _list, _dictionary;

    public TypeKinds(Compilation compilation, Dictionary<ITypeSymbol, string> listed)
    {
        _compilation = compilation;
        _listed = listed;
        _luaTable = compilation.GetTypeByMetadataName("Moonbind.LuaTable");
        _luaFunction = compilation.GetTypeByMetadataName("Moonbind.LuaFunction");
        _type = compilation.GetTypeByMetadataName("System.Type");
        _list = compilation.GetTypeByMetadataName("System.Collections.Generic.List`1");
        _dictionary = compilation.GetTypeByMetadataName("System.Collections.Generic.Dictionary`2");
    }

    /// <summary>The delegate types met so far: each gets a generated shape.</summary>
    public List<INamedTypeSymbol> Delegates { get; } = new();

    /// <summary>
    /// $0 may occur twice in a template, as in the Match of a nullable, so a should be cheap and
    /// free of side effects. It goes in before $1 is replaced, so it must not contain $1 itself.
    /// Push templates have no position and leave b out.
    /// </summary>
    public static string Fill(string template, string a, string? b = null) =>
        b == null ? template.Replace("$0", a) : template.Replace("$0", a).Replace("$1", b);

    private static readonly SymbolDisplayFormat WithNullable =
        SymbolDisplayFormat.FullyQualifiedFormat.AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>The type with its nullable annotation, for signatures that must match a delegate exactly.</summary>
    public static string Annotated(ITypeSymbol t) => t.ToDisplayString(WithNullable);

    /// <summary>
    /// The global:: prefix keeps the name independent of the usings and namespaces around the
    /// generated code; nullable reference annotations are left out.
    /// </summary>
    public static string Full(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    public Kind? Of(ITypeSymbol type)
    {
        // A hit may carry null, which is returned as it is, so a refused type is not examined
        // again.
        if (_cache.TryGetValue(type, out Kind? known))
            return known;
        _cache[type] = null; // guards recursion through delegate shapes
        Kind? kind = Make(type);
        _cache[type] = kind;
        return kind;
    }

    /// <summary>
    /// Rank also picks the test: 3 demands an integral value, 4 takes any number. So 5 fits int
    /// before double, while 2.5 fits only double. The test ignores range: 300 matches a byte
    /// parameter, then the Byte reader throws. The cast selects the Push overload, and the
    /// parentheses around $0 make it cover a whole expression.
    /// </summary>
    private static Kind Number(string display, int rank, string reader, string cast) =>
        new(display, rank, rank == 3 ? "global::Moonbind.Bind.IsInteger(L, $0)" : "global::Moonbind.Bind.IsNumber(L, $0)",
            "global::Moonbind.Bind." + reader + "(env, L, $0, $1)", "global::Moonbind.Bind.Push(env, L, (" + cast + ")($0));");

    private Kind? Make(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            // The test is stricter than the reader: IsBoolean refuses nil, which Boolean would
            // read as false.
            case SpecialType.System_Boolean:
                return new("boolean", 2, "global::Moonbind.Bind.IsBoolean(L, $0)", "global::Moonbind.Bind.Boolean(env, L, $0, $1)", "global::Moonbind.Bind.Push(env, L, $0);");
            case SpecialType.System_SByte: return Number("integer", 3, "SByte", "long");
            case SpecialType.System_Byte: return Number("integer", 3, "Byte", "long");
            case SpecialType.System_Int16: return Number("integer", 3, "Short", "long");
            case SpecialType.System_UInt16: return Number("integer", 3, "UShort", "long");
            case SpecialType.System_Int32: return Number("integer", 3, "Int", "long");
            case SpecialType.System_UInt32: return Number("integer", 3, "UInt", "long");
            case SpecialType.System_Int64: return Number("integer", 3, "Long", "long");
            // Crosses as a bit pattern: ulong.MaxValue reaches Lua as -1, and -1 reads back as
            // ulong.MaxValue. The ulong cast is needed to reach the Push overload that does this.
            case SpecialType.System_UInt64: return Number("integer", 3, "ULong", "ulong");
            case SpecialType.System_Single: return Number("number", 4, "Float", "double");
            case SpecialType.System_Double: return Number("number", 4, "Double", "double");
            // Both directions go through double, so digits beyond its precision are lost, and a
            // Lua number outside decimal's range makes the reader throw.
            case SpecialType.System_Decimal: return Number("number", 4, "Decimal", "decimal");
            // The test accepts any string or nil, but the reader wants exactly one char: "ab" and
            // nil both match and then fail as a bad argument.
            case SpecialType.System_Char:
                return new("string", 5, "global::Moonbind.Bind.IsString(L, $0)", "global::Moonbind.Bind.Char(env, L, $0, $1)", "global::Moonbind.Bind.Push(env, L, $0);");
            case SpecialType.System_String:
                return new("string", 5, "global::Moonbind.Bind.IsString(L, $0)", "global::Moonbind.Bind.String(env, L, $0, $1)", "global::Moonbind.Bind.Push(env, L, $0);");
            // IsAny is true even for a missing argument, so this needs the last rank, or it would
            // hide more specific overloads.
            case SpecialType.System_Object:
                return new("any", 6, "global::Moonbind.Bind.IsAny(L, $0)", "global::Moonbind.Bind.Any(env, L, $0, $1)", "global::Moonbind.Bind.PushAny(env, L, $0);");
        }
        // Arrays of more than one dimension match no branch and end as null; an array of arrays
        // works through the recursion in Sequence.
        if (type is IArrayTypeSymbol { Rank: 1 } array)
        {
            // Must come before Sequence, which would make bytes a table of integers. With rank 1
            // against 5, a byte[] overload is tried before a string one, though both pass the same
            // test.
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
                return new("string", 1, "global::Moonbind.Bind.IsString(L, $0)", "global::Moonbind.Bind.Bytes(env, L, $0, $1)", "global::Moonbind.Bind.PushBytes(env, L, $0);");
            return Sequence(array.ElementType, "Array");
        }
        // Enums need not be listed; listing only supplies the display name. The reader casts
        // whatever integer it gets, so a number without a named value passes through.
        if (type.TypeKind == TypeKind.Enum)
        {
            string full = Full(type);
            return new(_listed.TryGetValue(type, out string? n) ? n : type.Name, 3, "global::Moonbind.Bind.IsInteger(L, $0)",
                "(" + full + ")global::Moonbind.Bind.Long(env, L, $0, $1)", "global::Moonbind.Bind.Push(env, L, (long)($0));");
        }
        if (type is INamedTypeSymbol named)
        {
            if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                ITypeSymbol inner = named.TypeArguments[0];
                Kind? k = Of(inner);
                // Both directions are required here, so a nullable is never one-way.
                if (k?.Read == null || k.Push == null)
                    return null;
                string full = Full(inner);
                // Has is false for nil and for no argument, which inner tests such as IsInteger
                // refuse. Match keeps its $0 because it looks at the same slot, while Read and
                // Push are filled with the lambda's own parameters. For int? the reader becomes a
                // Nullable call whose lambda calls Int(env, L, i, p).
                return new(k.Display + " or nil", k.Rank, "(global::Moonbind.Bind.Has(L, $0) == false || " + k.Match + ")",
                    "global::Moonbind.Bind.Nullable<" + full + ">(env, L, $0, $1, static (env, L, i, p) => " + Fill(k.Read, "i", "p") + ")",
                    "global::Moonbind.Bind.PushNullable<" + full + ">(env, L, $0, static (env, L, v) => { " + Fill(k.Push, "v") + " });");
            }
            if (SymbolEqualityComparer.Default.Equals(named, _luaTable))
                return new("table", 1, "global::Moonbind.Bind.IsTable(L, $0)", "global::Moonbind.Bind.Table(env, L, $0, $1)", "global::Moonbind.Bind.PushObject(env, L, $0);");
            if (SymbolEqualityComparer.Default.Equals(named, _luaFunction))
                return new("function", 1, "global::Moonbind.Bind.IsFunction(L, $0)", "global::Moonbind.Bind.Function(env, L, $0, $1)", "global::Moonbind.Bind.PushObject(env, L, $0);");
            // Without a Push, a System.Type can be passed in by scripts but not handed to them.
            if (SymbolEqualityComparer.Default.Equals(named, _type))
                return new("type", 0, "global::Moonbind.Bind.IsType(env, L, $0)", "global::Moonbind.Bind.Type(env, L, $0, $1)", null);
            // Tested before the listed types, so listing a delegate type does not change how it
            // crosses. Rank 0 puts a delegate overload ahead of one taking LuaFunction, which has
            // the same test at rank 1.
            if (named.TypeKind == TypeKind.Delegate)
            {
                if (!DelegateSupported(named))
                    return null;
                if (!Delegates.Any(d => SymbolEqualityComparer.Default.Equals(d, named)))
                    Delegates.Add(named);
                return new("function", 0, "global::Moonbind.Bind.IsFunction(L, $0)", "global::Moonbind.Bind.Delegate<" + Full(named) + ">(env, L, $0, $1)",
                    "global::Moonbind.Bind.PushObject(env, L, $0);");
            }
            if (_listed.TryGetValue(named, out string? name))
            {
                string full = Full(named);
                // A listed list or dictionary is held by scripts as a host object, yet a parameter of
                // that type still takes a table, converted as for an unlisted one.
                if (named.IsGenericType && Collection(named) is { Read: { } convert } collection)
                    return new(collection.Display, 1, "(global::Moonbind.Bind.IsObject<" + full + ">(env, L, $0) || " + collection.Match + ")",
                        "global::Moonbind.Bind.HeldOr<" + full + ">(env, L, $0, $1, static (env, L, i, p) => " + Fill(convert, "i", "p") + ")",
                        "global::Moonbind.Bind.PushObject(env, L, $0);");
                // Value types need their own calls: IsValue and Value refuse nil, while IsObject
                // and Object accept it as null.
                if (named.IsValueType)
                    return new(name, 0, "global::Moonbind.Bind.IsValue<" + full + ">(env, L, $0)", "global::Moonbind.Bind.Value<" + full + ">(env, L, $0, $1)", "global::Moonbind.Bind.PushObject(env, L, $0);");
                if (named.IsStatic)
                    return null;
                return new(name, 0, "global::Moonbind.Bind.IsObject<" + full + ">(env, L, $0)", "global::Moonbind.Bind.Object<" + full + ">(env, L, $0, $1)", "global::Moonbind.Bind.PushObject(env, L, $0);");
            }
            // A class outside the list that derives from a listed class (a tweener of some value type)
            // reaches scripts as its listed base: only the base's listed members exist for them.
            if (named.TypeKind == TypeKind.Class && !named.IsStatic && ListedBase(named) is { } listedBase)
            {
                string full = Full(named);
                // Only the display name comes from the base; the test and the reader still demand
                // the derived type itself.
                return new(listedBase, 0, "global::Moonbind.Bind.IsObject<" + full + ">(env, L, $0)", "global::Moonbind.Bind.Object<" + full + ">(env, L, $0, $1)", "global::Moonbind.Bind.PushObject(env, L, $0);");
            }
            if (named.IsGenericType)
                return Collection(named);
        }
        return null;
    }

    /// <summary>How a list or dictionary type converts from and to tables; null for other generic types.</summary>
    private Kind? Collection(INamedTypeSymbol named)
    {
        // Compares the generic definition by its text, type parameter names included, so a class
        // that merely derives from List is not taken here.
        switch (named.OriginalDefinition.ToDisplayString())
        {
            case "System.Collections.Generic.List<T>":
            case "System.Collections.Generic.IList<T>":
            case "System.Collections.Generic.IReadOnlyList<T>":
            case "System.Collections.Generic.ICollection<T>":
            case "System.Collections.Generic.IReadOnlyCollection<T>":
            case "System.Collections.Generic.IEnumerable<T>":
                // The List reader serves the interfaces too, since the List it builds implements
                // each of them.
                return Sequence(named.TypeArguments[0], "List");
            case "System.Collections.Generic.Dictionary<TKey, TValue>":
            case "System.Collections.Generic.IDictionary<TKey, TValue>":
            case "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>":
                return Map(named.TypeArguments[0], named.TypeArguments[1]);
            default:
                return null;
        }
    }

    private string? ListedBase(INamedTypeSymbol type)
    {
        // Walks upward from the direct base, so the nearest listed ancestor wins. Interfaces are
        // not searched.
        for (INamedTypeSymbol? b = type.BaseType; b != null; b = b.BaseType)
            if (_listed.TryGetValue(b, out string? name))
                return name;
        return null;
    }

    /// <summary>
    /// The reader argument is the name of a Bind method, Array or List. Directions follow the
    /// element: a List of System.Type can be read but not pushed.
    /// </summary>
    private Kind? Sequence(ITypeSymbol element, string reader)
    {
        Kind? k = Of(element);
        if (k == null)
            return null;
        string full = Full(element);
        string? read = k.Read == null ? null
            : "global::Moonbind.Bind." + reader + "<" + full + ">(env, L, $0, $1, static (env, L, i, p) => " + Fill(k.Read, "i", "p") + ")";
        // PushList builds a table only for sequences that are not an IList; arrays and List
        // objects go over as host objects, without the element pusher.
        string? push = k.Push == null ? null
            : "global::Moonbind.Bind.PushList<" + full + ">(env, L, $0, static (env, L, v) => { " + Fill(k.Push, "v") + " });";
        // Only the table itself is tested, not its elements, so overloads taking a List of int and
        // a List of string match the same table. A wrong element shows up later, when the reader
        // throws.
        return new("table of " + k.Display, 1, "global::Moonbind.Bind.IsTable(L, $0)", read, push);
    }

    private Kind? Map(ITypeSymbol key, ITypeSymbol value)
    {
        Kind? kk = Of(key), kv = Of(value);
        if (kk == null || kv == null)
            return null;
        string fk = Full(key), fv = Full(value);
        // A direction is open only if key and value both support it. Pairs whose keys convert to
        // the same host key overwrite one another: 1 and "1" both become the string "1".
        string? read = kk.Read == null || kv.Read == null ? null
            : "global::Moonbind.Bind.Dictionary<" + fk + ", " + fv + ">(env, L, $0, $1, static (env, L, i, p) => " + Fill(kk.Read, "i", "p")
              + ", static (env, L, i, p) => " + Fill(kv.Read, "i", "p") + ")";
        // Copies into a new table, so script changes to it do not reach the host's dictionary. A
        // listed dictionary type with a Read goes over as the host object instead.
        string? push = kk.Push == null || kv.Push == null ? null
            : "global::Moonbind.Bind.PushDictionary<" + fk + ", " + fv + ">(env, L, $0, static (env, L, v) => { " + Fill(kk.Push, "v")
              + " }, static (env, L, v) => { " + Fill(kv.Push, "v") + " });";
        return new("table of " + kk.Display + " to " + kv.Display, 1, "global::Moonbind.Bind.IsTable(L, $0)", read, push);
    }

    private bool DelegateSupported(INamedTypeSymbol type)
    {
        IMethodSymbol? invoke = type.DelegateInvokeMethod;
        // Refuses open shapes such as an Action over a method's own type parameter, for which no
        // concrete adapter can be written.
        if (invoke == null || type.IsGenericType && type.TypeArguments.Any(a => a is ITypeParameterSymbol))
            return false;
        // Replaces the null that Of stored. With neither Read nor Push, a direct mention of the
        // delegate's own type in its signature fails the checks below; Of then overwrites this
        // entry with the final answer.
        _cache[type] = new("function", 0, "", null, null); // a delegate taking its own type
        foreach (IParameterSymbol p in invoke.Parameters)
        {
            Kind? k = Of(p.Type);
            // The host calls the script here, so directions are reversed: parameters are pushed
            // and results read. A plain parameter needs Push, an out parameter needs Read, and a
            // ref parameter needs both. A System.Type parameter is therefore refused unless it is
            // out.
            if (k == null || k.Push == null && p.RefKind != RefKind.Out || k.Read == null && p.RefKind != RefKind.None)
                return false;
        }
        // The null-conditional covers both refusals: a return type with no Kind and one that
        // scripts cannot pass.
        if (!invoke.ReturnsVoid && Of(invoke.ReturnType)?.Read == null)
            return false;
        return true;
    }
}
