using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Moonbind.Generator;

/// <summary>One way to call a member group: a (possibly constructed) method or constructor.</summary>
internal sealed class Candidate
{
    public Candidate(IMethodSymbol method, ITypeSymbol? typeTable, bool asExtension, int order)
    {
        Method = method;
        TypeTable = typeTable;
        AsExtension = asExtension;
        Order = order;
    }

    public IMethodSymbol Method { get; }
    public ITypeSymbol? TypeTable { get; }
    public bool AsExtension { get; }
    public int Order { get; }
    public List<(IParameterSymbol Symbol, Kind Kind)> Parameters { get; } = new();
    public Kind? Return { get; set; }

    public IEnumerable<(IParameterSymbol Symbol, Kind Kind)> Provided =>
        Parameters.Where(p => p.Symbol.RefKind != RefKind.Out && !p.Symbol.IsParams);
    public int ProvidedCount => Provided.Count();
    public int RequiredCount => Provided.Count(p => !p.Symbol.HasExplicitDefaultValue);
    public bool HasParams => Parameters.Any(p => p.Symbol.IsParams);
    public int ResultCount => (Return != null ? 1 : 0) + Parameters.Count(p => p.Symbol.RefKind is RefKind.Ref or RefKind.Out);
    public int LuaCount => (TypeTable != null ? 1 : 0) + ProvidedCount;
}

/// <summary>A listed type with what the emitter found for it.</summary>
internal sealed class BoundType
{
    public BoundType(INamedTypeSymbol symbol, ListedType listed, string name)
    {
        Symbol = symbol;
        Listed = listed;
        Name = name;
    }

    public INamedTypeSymbol Symbol { get; }
    public ListedType Listed { get; }
    public string Name { get; }
    public int Id { get; set; }
    public int BaseId { get; set; } = -1;
    public Dictionary<string, List<Candidate>> Methods { get; } = new();
    public Dictionary<string, List<Candidate>> Statics { get; } = new();
    public List<Candidate> Constructors { get; } = new();
    public Dictionary<string, (ISymbol Symbol, Kind Kind, bool Get, bool Set, bool IsStatic)> Accessors { get; } = new();
    public List<(string Name, string Expression, string Kind)> Values { get; } = new();
    public Dictionary<string, string> ExtensionMethods { get; } = new();
    public Dictionary<string, string> AttachedMethods { get; } = new();
    public StringBuilder Register { get; } = new();
}

/// <summary>Turns the parsed list and the compilation into the generated binding source.</summary>
internal sealed class SurfaceEmitter
{
    private readonly Compilation _compilation;
    private readonly SurfaceList _list;
    private readonly List<BoundType> _types = new();
    private readonly Dictionary<ITypeSymbol, BoundType> _bySymbol = new(SymbolEqualityComparer.Default);
    private readonly TypeKinds _kinds;
    private readonly StringBuilder _functions = new();
    private readonly StringBuilder _register = new();
    private readonly StringBuilder _document = new();
    private int _functionCount;

    public SurfaceEmitter(Compilation compilation, SurfaceList list)
    {
        _compilation = compilation;
        _list = list;
        Errors.AddRange(list.Errors);
        var listedNames = new Dictionary<ITypeSymbol, string>(SymbolEqualityComparer.Default);
        foreach (ListedType listed in list.Types)
        {
            INamedTypeSymbol? symbol = listed.Name.IndexOf('<') >= 0 ? ParseType(listed.Name) as INamedTypeSymbol : Resolve(listed.Name);
            if (symbol == null)
            {
                Errors.Add((listed.Line, $"type '{listed.Name}' not found"));
                continue;
            }
            if (symbol.IsUnboundGenericType || symbol.TypeArguments.Any(a => a is ITypeParameterSymbol) || symbol.DeclaredAccessibility != Accessibility.Public && symbol.DeclaredAccessibility != Accessibility.Internal)
            {
                Errors.Add((listed.Line, $"type '{listed.Name}' cannot be bound (generic or private)"));
                continue;
            }
            if (_bySymbol.ContainsKey(symbol))
            {
                Errors.Add((listed.Line, $"type '{listed.Name}' is listed twice"));
                continue;
            }
            var bound = new BoundType(symbol, listed, ScriptName(symbol));
            _types.Add(bound);
            _bySymbol[symbol] = bound;
            listedNames[symbol] = bound.Name;
        }
        _kinds = new TypeKinds(compilation, listedNames);
    }

    public List<(int Line, string Message)> Errors { get; } = new();

    private INamedTypeSymbol? Resolve(string name)
    {
        INamedTypeSymbol? found = _compilation.GetTypeByMetadataName(name);
        // Nested types are written with dots in the list: try '+' from the right.
        for (int cut = name.LastIndexOf('.'); found == null && cut > 0; cut = name.LastIndexOf('.', cut - 1))
        {
            string candidate = name.Substring(0, cut) + name.Substring(cut).Replace('.', '+');
            found = _compilation.GetTypeByMetadataName(candidate);
            if (found == null)
            {
                string[] parts = name.Split('.');
                for (int split = parts.Length - 1; split > 0 && found == null; split--)
                    found = _compilation.GetTypeByMetadataName(string.Join(".", parts.Take(split)) + "+" + string.Join("+", parts.Skip(split)));
            }
        }
        return found;
    }

    private static string ScriptName(INamedTypeSymbol symbol)
    {
        // A constructed generic type has instances only: no type table, so its name is just for messages.
        if (symbol.IsGenericType)
            return symbol.ToDisplayString();
        var parts = new List<string>();
        for (INamedTypeSymbol? t = symbol; t != null; t = t.ContainingType)
            parts.Insert(0, t.Name);
        string ns = symbol.ContainingNamespace.IsGlobalNamespace ? "" : symbol.ContainingNamespace.ToDisplayString();
        return ns.Length == 0 ? string.Join(".", parts) : ns + "." + string.Join(".", parts);
    }

    private static int Depth(INamedTypeSymbol t)
    {
        int d = 0;
        for (INamedTypeSymbol? b = t.BaseType; b != null; b = b.BaseType)
            d++;
        for (INamedTypeSymbol? c = t.ContainingType; c != null; c = c.ContainingType)
            d += 100;
        return d;
    }

    public string Emit()
    {
        // Bases and declaring types first, so that the binding links member tables and places nested tables.
        var ordered = _types.OrderBy(t => Depth(t.Symbol)).ThenBy(t => t.Listed.Line).ToList();
        for (int i = 0; i < ordered.Count; i++)
            ordered[i].Id = i;
        foreach (BoundType t in ordered)
        {
            for (INamedTypeSymbol? b = t.Symbol.BaseType; b != null; b = b.BaseType)
            {
                if (_bySymbol.TryGetValue(b, out BoundType? bound))
                {
                    t.BaseId = bound.Id;
                    break;
                }
            }
        }
        foreach (BoundType t in ordered)
            Collect(t);
        foreach (BoundType t in ordered)
            EmitType(t);
        foreach (BoundType t in ordered)
            FinishType(t);
        foreach ((string name, int line) in _list.Delegates)
        {
            ITypeSymbol? d = ParseType(name);
            if (d == null || _kinds.Of(d) == null || d.TypeKind != TypeKind.Delegate)
                Errors.Add((line, $"delegate '{name}' not found or not supported"));
        }
        string shapes = EmitShapes();

        int dot = _list.ClassName.LastIndexOf('.');
        string ns = dot < 0 ? "" : _list.ClassName.Substring(0, dot);
        string cls = _list.ClassName.Substring(dot + 1);
        var s = new StringBuilder();
        s.AppendLine("// <auto-generated>Generated from the script surface list; edit the list, not this file.</auto-generated>");
        s.AppendLine("#nullable enable");
        s.AppendLine("#pragma warning disable CS0618, CS8621, CS8622, CS8600, CS8601, CS8602, CS8603, CS8604, CS8619, CS8620, CS8625, CS1591");
        if (ns.Length > 0)
            s.AppendLine("namespace " + ns + ";");
        s.AppendLine("internal static unsafe partial class " + cls);
        s.AppendLine("{");
        s.AppendLine("    static " + cls + "()");
        s.AppendLine("    {");
        s.AppendLine("        RegisterShapes();");
        s.AppendLine("        Surface = new global::Moonbind.Surface(");
        s.AppendLine("            new global::System.Type[] { " + string.Join(", ", ordered.Select(t => "typeof(" + TypeKinds.Full(t.Symbol) + ")")) + " },");
        s.AppendLine("            new string[] { " + string.Join(", ", ordered.Select(t => Literal(t.Name))) + " },");
        s.AppendLine("            Classify, Register);");
        s.AppendLine("    }");
        s.AppendLine();
        s.AppendLine("    /// <summary>The generated surface, for <see cref=\"global::Moonbind.LuaEnv.Expose\"/>.</summary>");
        s.AppendLine("    public static global::Moonbind.Surface Surface { get; }");
        s.AppendLine();
        s.AppendLine("    /// <summary>The script surface as scripts call it (the binding's README carries this text).</summary>");
        s.AppendLine("    public const string Document = " + Literal(_document.ToString()) + ";");
        s.AppendLine();
        s.AppendLine("    private static int Classify(object o)");
        s.AppendLine("    {");
        foreach (BoundType t in ordered.Where(t => !t.Symbol.IsStatic && t.Symbol.TypeKind is TypeKind.Class or TypeKind.Struct or TypeKind.Interface)
                     .OrderByDescending(t => Depth(t.Symbol)).ThenBy(t => t.Symbol.TypeKind == TypeKind.Interface ? 1 : 0))
            s.AppendLine("        if (o is " + TypeKinds.Full(t.Symbol) + ") return " + t.Id + ";");
        s.AppendLine("        return -1;");
        s.AppendLine("    }");
        s.AppendLine();
        s.AppendLine("    private static void Register(global::Moonbind.SurfaceBuilder b)");
        s.AppendLine("    {");
        s.Append(_register);
        s.AppendLine("    }");
        s.Append(shapes);
        s.Append(_functions);
        s.AppendLine("}");
        foreach (string dropped in _reported.OrderBy(x => x, System.StringComparer.Ordinal))
            s.AppendLine("// dropped overload: " + dropped.Replace("\n", " "));
        return s.ToString();
    }

    private ITypeSymbol? ParseType(string text)
    {
        text = text.Trim();
        switch (text)
        {
            case "bool": return _compilation.GetSpecialType(SpecialType.System_Boolean);
            case "int": return _compilation.GetSpecialType(SpecialType.System_Int32);
            case "long": return _compilation.GetSpecialType(SpecialType.System_Int64);
            case "float": return _compilation.GetSpecialType(SpecialType.System_Single);
            case "double": return _compilation.GetSpecialType(SpecialType.System_Double);
            case "string": return _compilation.GetSpecialType(SpecialType.System_String);
            case "object": return _compilation.GetSpecialType(SpecialType.System_Object);
            case "byte[]": return _compilation.CreateArrayTypeSymbol(_compilation.GetSpecialType(SpecialType.System_Byte));
        }
        int lt = text.IndexOf('<');
        if (lt < 0)
            return Resolve(text);
        string outer = text.Substring(0, lt);
        string inner = text.Substring(lt + 1, text.Length - lt - 2);
        var args = new List<string>();
        int depth = 0, start = 0;
        for (int i = 0; i < inner.Length; i++)
        {
            if (inner[i] == '<') depth++;
            else if (inner[i] == '>') depth--;
            else if (inner[i] == ',' && depth == 0)
            {
                args.Add(inner.Substring(start, i - start));
                start = i + 1;
            }
        }
        args.Add(inner.Substring(start));
        INamedTypeSymbol? def = Resolve(outer + "`" + args.Count);
        ITypeSymbol?[] typeArgs = args.Select(ParseType).ToArray();
        if (def == null || typeArgs.Any(a => a == null))
            return null;
        return def.Construct(typeArgs!);
    }

    // ---- collecting members ----

    private IEnumerable<ISymbol> MembersNamed(BoundType t, string name)
    {
        for (INamedTypeSymbol? c = t.Symbol; c != null; c = c.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(c, t.Symbol) && _bySymbol.ContainsKey(c))
                yield break;
            foreach (ISymbol m in c.GetMembers(name))
                if (m.DeclaredAccessibility == Accessibility.Public)
                    yield return m;
            if (t.Symbol.TypeKind == TypeKind.Interface)
                yield break;
        }
    }

    private void Collect(BoundType t)
    {
        if (t.Symbol.TypeKind == TypeKind.Enum)
        {
            foreach (IFieldSymbol f in t.Symbol.GetMembers().OfType<IFieldSymbol>().Where(f => f.IsConst))
                t.Values.Add((f.Name, "(long)" + TypeKinds.Full(t.Symbol) + "." + f.Name, "long"));
            return;
        }
        int order = 0;
        foreach (ListedMember listed in t.Listed.Members)
        {
            if (listed.Name == "new")
            {
                foreach (IMethodSymbol ctor in t.Symbol.InstanceConstructors.Where(c => c.DeclaredAccessibility == Accessibility.Public))
                {
                    Candidate? c = MakeCandidate(ctor, null, false, order++, listed);
                    if (c != null)
                        t.Constructors.Add(c);
                }
                if (t.Symbol.IsValueType && !t.Constructors.Any(c => c.Parameters.Count == 0))
                    t.Constructors.Insert(0, new Candidate(t.Symbol.InstanceConstructors.FirstOrDefault(c => c.Parameters.Length == 0) ?? t.Symbol.InstanceConstructors.First(), null, false, -1));
                if (t.Constructors.Count == 0)
                    Errors.Add((listed.Line, $"'{t.Name}' has no public constructor scripts can call"));
                continue;
            }
            List<ISymbol> found = MembersNamed(t, listed.Name).ToList();
            if (found.Count == 0)
            {
                Errors.Add((listed.Line, $"'{t.Name}' has no public member '{listed.Name}' (or it belongs to a listed base type)"));
                continue;
            }
            var methods = found.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary && !(listed.Plain && m.IsGenericMethod)).ToList();
            if (methods.Count > 0)
            {
                foreach (bool isStatic in new[] { false, true })
                {
                    var group = new List<Candidate>();
                    foreach (IMethodSymbol m in methods.Where(m => m.IsStatic == isStatic))
                        group.AddRange(Instantiate(m, listed, ref order));
                    if (group.Count == 0)
                        continue;
                    (isStatic ? t.Statics : t.Methods)[listed.Name] = group;
                }
                if (!t.Methods.ContainsKey(listed.Name) && !t.Statics.ContainsKey(listed.Name))
                    Errors.Add((listed.Line, $"no overload of '{t.Name}.{listed.Name}' can be bound"));
                continue;
            }
            ISymbol member = found[0];
            switch (member)
            {
                case IFieldSymbol f:
                {
                    Kind? k = _kinds.Of(f.Type);
                    if (k?.Push == null)
                    {
                        Errors.Add((listed.Line, $"'{t.Name}.{f.Name}' has a type scripts cannot hold ({f.Type.ToDisplayString()})"));
                        break;
                    }
                    if (f.IsConst && f.ConstantValue != null)
                    {
                        string kind = k.Rank == 3 ? "long" : k.Rank == 4 ? "double" : k.Rank == 2 ? "bool" : k.Rank == 5 ? "string" : "";
                        if (kind.Length > 0)
                        {
                            t.Values.Add((f.Name, "(" + kind + ")" + TypeKinds.Full(t.Symbol) + "." + f.Name, kind));
                            break;
                        }
                    }
                    bool set = !f.IsReadOnly && !f.IsConst && !listed.ReadOnly && k.Read != null;
                    t.Accessors[f.Name] = (f, k, true, set, f.IsStatic);
                    break;
                }
                case IPropertySymbol p:
                {
                    if (p.IsIndexer)
                    {
                        Errors.Add((listed.Line, $"indexers are not bound ('{t.Name}.{p.Name}')"));
                        break;
                    }
                    Kind? k = _kinds.Of(p.Type);
                    bool get = p.GetMethod?.DeclaredAccessibility == Accessibility.Public && k?.Push != null;
                    bool set = p.SetMethod?.DeclaredAccessibility == Accessibility.Public && !p.SetMethod.IsInitOnly && k?.Read != null && !listed.ReadOnly;
                    if (k == null || !get && !set)
                    {
                        Errors.Add((listed.Line, $"'{t.Name}.{p.Name}' has a type scripts cannot hold ({p.Type.ToDisplayString()})"));
                        break;
                    }
                    t.Accessors[p.Name] = (p, k, get, set, p.IsStatic);
                    break;
                }
                case INamedTypeSymbol:
                    Errors.Add((listed.Line, $"nested type '{listed.Name}' is listed as a type of its own, not as a member"));
                    break;
                default:
                    Errors.Add((listed.Line, $"'{t.Name}.{listed.Name}' is a {member.Kind}, which the binding does not carry"));
                    break;
            }
        }
        // Extension methods are also methods of the listed type they extend.
        foreach (var pair in t.Statics)
        {
            foreach (Candidate c in pair.Value)
            {
                if (!c.Method.IsExtensionMethod || c.TypeTable != null)
                    continue;
                ITypeSymbol receiver = c.Method.Parameters[0].Type;
                if (_bySymbol.TryGetValue(receiver, out BoundType? target) && !target.Methods.ContainsKey(pair.Key) && !MembersNamed(target, pair.Key).Any())
                    target.ExtensionMethods[pair.Key] = t.Name;
            }
        }
    }

    /// <summary>
    /// A generic method is instantiated at its constraint for type parameters that scripts pass a value
    /// for, and once per fitting listed type with a type table for the others (the script then passes
    /// that type's table first).
    /// </summary>
    private IEnumerable<Candidate> Instantiate(IMethodSymbol m, ListedMember listed, ref int order)
    {
        var result = new List<Candidate>();
        if (!m.IsGenericMethod)
        {
            Candidate? c = MakeCandidate(m, null, m.IsExtensionMethod, order++, listed);
            if (c != null)
                result.Add(c);
            return result;
        }
        var direct = m.TypeParameters.Select(tp => m.Parameters.Any(p => SymbolEqualityComparer.Default.Equals(p.Type, tp))).ToArray();
        int fromTable = direct.Count(d => !d);
        if (fromTable > 1)
        {
            Errors.Add((listed.Line, $"'{m.Name}' has more than one type parameter scripts would pass as a type"));
            return result;
        }
        var args = new ITypeSymbol[m.TypeParameters.Length];
        int tableIndex = -1;
        for (int i = 0; i < args.Length; i++)
        {
            if (direct[i])
                args[i] = m.TypeParameters[i].ConstraintTypes.FirstOrDefault(c => c.TypeKind != TypeKind.Interface && !ContainsTypeParameter(c))
                          ?? m.TypeParameters[i].ConstraintTypes.FirstOrDefault(c => !ContainsTypeParameter(c))
                          ?? _compilation.GetSpecialType(SpecialType.System_Object);
            else
                tableIndex = i;
        }
        if (tableIndex < 0)
        {
            if (!Satisfies(m, args))
                return result;
            Candidate? c = MakeCandidate(m.Construct(args), null, m.IsExtensionMethod, order++, listed);
            if (c != null)
                result.Add(c);
            return result;
        }
        foreach (BoundType t in _types.OrderBy(t => t.Listed.Line))
        {
            // Scripts name the type by its table: a type without one could never be asked for.
            if (t.Symbol.IsStatic || t.Symbol.TypeKind is TypeKind.Enum or TypeKind.Delegate || !HasTypeTable(t))
                continue;
            args[tableIndex] = t.Symbol;
            if (!Satisfies(m, args))
                continue;
            Candidate? c = MakeCandidate(m.Construct(args), t.Symbol, false, order++, null);
            if (c != null)
                result.Add(c);
        }
        if (result.Count == 0)
            Errors.Add((listed.Line, $"no listed type fits the type parameter of '{m.Name}'"));
        return result;
    }

    private int TypeId(Candidate c) => _bySymbol[c.TypeTable!].Id;

    private static bool HasTypeTable(BoundType t) => !t.Listed.InstancesOnly && !t.Symbol.IsGenericType;

    private static bool ContainsTypeParameter(ITypeSymbol t) =>
        t is ITypeParameterSymbol || t is INamedTypeSymbol n && n.TypeArguments.Any(ContainsTypeParameter) || t is IArrayTypeSymbol a && ContainsTypeParameter(a.ElementType);

    private bool Satisfies(IMethodSymbol m, ITypeSymbol[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            ITypeParameterSymbol tp = m.TypeParameters[i];
            ITypeSymbol a = args[i];
            if (tp.HasReferenceTypeConstraint && !a.IsReferenceType || tp.HasValueTypeConstraint && !a.IsValueType)
                return false;
            if (tp.HasConstructorConstraint && (a.IsAbstract || a is INamedTypeSymbol n && !n.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public)))
                return false;
            foreach (ITypeSymbol c in tp.ConstraintTypes)
            {
                if (ContainsTypeParameter(c))
                    continue;
                var conversion = ((Microsoft.CodeAnalysis.CSharp.CSharpCompilation)_compilation).ClassifyConversion(a, c);
                if (!(conversion.IsIdentity || conversion.IsReference && conversion.IsImplicit || conversion.IsBoxing))
                    return false;
            }
        }
        return true;
    }

    private Candidate? MakeCandidate(IMethodSymbol m, ITypeSymbol? typeTable, bool asExtension, int order, ListedMember? listed)
    {
        var c = new Candidate(m, typeTable, asExtension, order);
        foreach (IParameterSymbol p in m.Parameters)
        {
            ITypeSymbol pt = p.IsParams && p.Type is IArrayTypeSymbol arr ? arr.ElementType : p.Type;
            Kind? k = _kinds.Of(pt);
            bool ok = k != null && (p.RefKind == RefKind.Out || k.Read != null) && (p.RefKind == RefKind.None || k.Push != null);
            if (!ok || p.RefKind is not (RefKind.None or RefKind.Ref or RefKind.Out) || p.IsParams && p.Type is not IArrayTypeSymbol)
            {
                if (listed != null)
                    Report(listed, m, $"parameter '{p.Name}' of type {p.Type.ToDisplayString()}");
                return null;
            }
            c.Parameters.Add((p, k!));
        }
        if (!m.ReturnsVoid && m.MethodKind != MethodKind.Constructor)
        {
            Kind? r = _kinds.Of(m.ReturnType);
            if (r?.Push == null)
            {
                if (listed != null)
                    Report(listed, m, $"its result of type {m.ReturnType.ToDisplayString()}");
                return null;
            }
            c.Return = r;
        }
        return c;
    }

    private readonly HashSet<string> _reported = new();

    private void Report(ListedMember listed, IMethodSymbol m, string what)
    {
        // One overload the binding cannot carry is dropped; the member is an error only when none is left (see Collect).
        _reported.Add("line " + listed.Line + ": " + m.ToDisplayString() + " (" + what + ")");
    }

    // ---- emitting ----

    private string NextFunction() => "F" + (_functionCount++);

    private static string Literal(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '\\': b.Append("\\\\"); break;
                case '"': b.Append("\\\""); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (ch < ' ') b.Append("\\u").Append(((int)ch).ToString("x4"));
                    else b.Append(ch);
                    break;
            }
        }
        return b.Append('"').ToString();
    }

    private void EmitType(BoundType t)
    {
        StringBuilder _register = t.Register;
        _register.AppendLine($"        b.Begin({t.Id}, {Literal(t.Name)}, {t.BaseId}{(t.Listed.InstancesOnly ? ", false" : "")});");
        _document.AppendLine().Append("### ").Append(t.Name);
        if (t.BaseId >= 0)
            _document.Append(" (").Append(_types.First(x => x.Id == t.BaseId).Name).Append(" members too)");
        _document.AppendLine();
        string full = TypeKinds.Full(t.Symbol);
        foreach (var (name, expression, kind) in t.Values)
        {
            _register.AppendLine($"        b.Value({Literal(name)}, {expression});");
            _document.AppendLine($"- `{t.Name}.{name}`: constant {kind switch { "long" => "integer", "double" => "number", "bool" => "boolean", _ => kind }}");
        }
        if (t.Constructors.Count > 0)
        {
            string f = EmitGroup(t, t.Name, t.Constructors, isStatic: true, isConstructor: true);
            _register.AppendLine($"        b.Constructor(&{f});");
            foreach (Candidate c in t.Constructors)
                _document.AppendLine($"- `{t.Name}({Signature(c)})`");
        }
        foreach (var pair in t.Statics.OrderBy(p => p.Key, System.StringComparer.Ordinal))
        {
            string f = EmitGroup(t, t.Name + "." + pair.Key, pair.Value, isStatic: true, isConstructor: false);
            _register.AppendLine($"        b.Static({Literal(pair.Key)}, &{f});");
            foreach (Candidate c in pair.Value)
                _document.AppendLine($"- `{t.Name}.{pair.Key}({Signature(c)})`{Results(c)}");
            if (pair.Value.Any(c => c.Method.IsExtensionMethod && c.TypeTable == null) &&
                _bySymbol.TryGetValue(pair.Value.First(c => c.Method.IsExtensionMethod).Method.Parameters[0].Type, out BoundType? target) &&
                target.ExtensionMethods.TryGetValue(pair.Key, out string? owner) && owner == t.Name)
            {
                target.AttachedMethods[pair.Key] = f;
            }
        }
        foreach (var pair in t.Methods.OrderBy(p => p.Key, System.StringComparer.Ordinal))
        {
            string f = EmitGroup(t, t.Name + ":" + pair.Key, pair.Value, isStatic: false, isConstructor: false);
            _register.AppendLine($"        b.Method({Literal(pair.Key)}, &{f});");
            foreach (Candidate c in pair.Value)
                _document.AppendLine($"- `obj:{pair.Key}({Signature(c)})`{Results(c)}");
        }
        foreach (var pair in t.Accessors.OrderBy(p => p.Key, System.StringComparer.Ordinal))
        {
            var (symbol, kind, get, set, isStatic) = pair.Value;
            string owner = isStatic ? full : "self";
            string prefix = isStatic ? "S" : "";
            if (get)
            {
                string f = NextFunction();
                EmitAccessor(t, f, pair.Key, isStatic, body: Fill(kind.Push!, owner + "." + symbol.Name));
                _register.AppendLine($"        b.{prefix}{(isStatic ? "taticGetter" : "Getter")}({Literal(pair.Key)}, &{f});");
            }
            if (set)
            {
                string f = NextFunction();
                EmitAccessor(t, f, pair.Key, isStatic, body: owner + "." + symbol.Name + " = " + Fill(kind.Read!, "3", "1") + ";", results: 0);
                _register.AppendLine($"        b.{prefix}{(isStatic ? "taticSetter" : "Setter")}({Literal(pair.Key)}, &{f});");
            }
            _document.AppendLine($"- `{(isStatic ? t.Name : "obj")}.{pair.Key}`: {kind.Display}{(get && set ? "" : get ? ", read only" : ", write only")}");
        }
        foreach (string name in t.ExtensionMethods.Keys.OrderBy(k => k, System.StringComparer.Ordinal))
            _document.AppendLine($"- `obj:{name}(...)`: as `{t.ExtensionMethods[name]}.{name}(obj, ...)`");
    }

    private void FinishType(BoundType t)
    {
        foreach (var pair in t.AttachedMethods.OrderBy(p => p.Key, System.StringComparer.Ordinal))
            t.Register.AppendLine($"        b.Method({Literal(pair.Key)}, &{pair.Value});");
        t.Register.AppendLine("        b.End();");
        _register.Append(t.Register);
    }

    private static string Fill(string template, string a, string? b = null) => TypeKinds.Fill(template, a, b);

    private static string Signature(Candidate c)
    {
        var parts = new List<string>();
        if (c.TypeTable != null)
            parts.Add("type");
        foreach (var (p, k) in c.Parameters)
        {
            if (p.RefKind == RefKind.Out)
                continue;
            string part = p.Name + ": " + k.Display;
            if (p.IsParams) part = "..." + part;
            if (p.HasExplicitDefaultValue) part += "?";
            parts.Add(part);
        }
        if (c.AsExtension && parts.Count > 0)
            parts[0] = parts[0].Replace(": ", " (self): ");
        return string.Join(", ", parts);
    }

    private static string Results(Candidate c)
    {
        var r = new List<string>();
        if (c.Return != null) r.Add(c.Return.Display);
        foreach (var (p, k) in c.Parameters)
            if (p.RefKind is RefKind.Ref or RefKind.Out)
                r.Add(p.Name + ": " + k.Display);
        return r.Count == 0 ? "" : " → " + string.Join(", ", r);
    }

    private const string Attribute = "    [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    // Property reads and writes are plain managed functions: the type's native __index and __newindex
    // call them with the object (or type table) and the key at 1 and 2, the value at 3.
    private void EmitAccessor(BoundType t, string f, string name, bool isStatic, string body, int results = 1)
    {
        var s = _functions;
        s.AppendLine();
        s.AppendLine($"    private static int {f}(global::Moonbind.LuaEnv env, global::System.IntPtr L)");
        s.AppendLine("    {");
        s.AppendLine("        try");
        s.AppendLine("        {");
        if (!isStatic)
            s.AppendLine("            " + SelfLine(t, "Receiver"));
        s.AppendLine("            " + body);
        s.AppendLine($"            return {results};");
        s.AppendLine("        }");
        s.AppendLine("        catch (global::System.Exception e)");
        s.AppendLine("        {");
        s.AppendLine($"            return global::Moonbind.Bind.Refuse(env, e, {Literal(t.Name + (isStatic ? "." : ":") + name)});");
        s.AppendLine("        }");
        s.AppendLine("    }");
    }

    private static string SelfLine(BoundType t, string reader = "Self") => t.Symbol.IsValueType
        ? $"ref {TypeKinds.Full(t.Symbol)} self = ref global::Moonbind.Bind.SelfValue<{TypeKinds.Full(t.Symbol)}>(env, L);"
        : $"{TypeKinds.Full(t.Symbol)} self = global::Moonbind.Bind.{reader}<{TypeKinds.Full(t.Symbol)}>(env, L);";

    private string EmitGroup(BoundType t, string member, List<Candidate> group, bool isStatic, bool isConstructor)
    {
        string f = NextFunction();
        var s = _functions;
        s.AppendLine();
        s.AppendLine(Attribute);
        s.AppendLine($"    private static int {f}(global::System.IntPtr L)");
        s.AppendLine("    {");
        s.AppendLine("        global::Moonbind.LuaEnv env = global::Moonbind.Bind.Enter(L, out bool saved);");
        s.AppendLine("        try");
        s.AppendLine("        {");
        int first = isStatic ? 1 : 2;
        var ordered = group.OrderBy(c => c.TypeTable == null ? 0 : 1)
            .ThenBy(c => string.Join(",", c.Provided.Select(p => p.Kind.Rank)), System.StringComparer.Ordinal)
            .ThenBy(c => c.Order).ToList();
        bool single = ordered.Count == 1 && ordered[0].TypeTable == null;
        // The argument count is read only where a choice or a default depends on it.
        if (!single || ordered[0].HasParams || ordered[0].RequiredCount < ordered[0].ProvidedCount)
            s.AppendLine($"            int a = global::Moonbind.Bind.Top(L) - {first - 1};");
        if (!isStatic)
            s.AppendLine("            " + SelfLine(t));
        if (single)
        {
            EmitCall(s, t, ordered[0], first, isStatic, isConstructor, "            ");
        }
        else
        {
            // Exact argument counts first, then optional parameters left out, then parameter arrays.
            foreach (int pass in new[] { 0, 1, 2 })
            {
                var tests = new List<(string Test, Candidate Candidate)>();
                foreach (Candidate c in ordered)
                {
                    int tt = c.TypeTable != null ? 1 : 0;
                    string count = pass switch
                    {
                        0 => c.HasParams ? "" : $"a == {c.LuaCount}",
                        1 => c.RequiredCount < c.ProvidedCount && !c.HasParams ? $"a >= {tt + c.RequiredCount} && a < {c.LuaCount}" : "",
                        _ => c.HasParams ? $"a >= {c.LuaCount}" : "",
                    };
                    if (count.Length == 0)
                        continue;
                    var conditions = new List<string> { count };
                    int j = tt;
                    foreach (var (p, k) in c.Provided)
                    {
                        string test = Fill(k.Match, (first + j).ToString());
                        conditions.Add(p.HasExplicitDefaultValue ? $"(a < {j + 1} || {test})" : test);
                        j++;
                    }
                    tests.Add((string.Join(" && ", conditions), c));
                }
                for (int i = 0; i < tests.Count;)
                {
                    // Instantiations for type tables that take the same other arguments share one test
                    // and choose by the table's type number.
                    int end = i + 1;
                    if (tests[i].Candidate.TypeTable != null)
                    {
                        var ids = new HashSet<int> { TypeId(tests[i].Candidate) };
                        while (end < tests.Count && tests[end].Candidate.TypeTable != null && tests[end].Test == tests[i].Test && ids.Add(TypeId(tests[end].Candidate)))
                            end++;
                    }
                    Candidate c = tests[i].Candidate;
                    if (c.TypeTable == null || end - i == 1)
                    {
                        string typeTest = c.TypeTable == null ? "" : $" && global::Moonbind.Bind.IsTypeOf(env, L, {first}, typeof({TypeKinds.Full(c.TypeTable)}))";
                        s.AppendLine("            if (" + tests[i].Test + typeTest + ")");
                        s.AppendLine("            {");
                        EmitCall(s, t, c, first, isStatic, isConstructor, "                ");
                        s.AppendLine("            }");
                    }
                    else
                    {
                        s.AppendLine("            if (" + tests[i].Test + ")");
                        s.AppendLine("            {");
                        s.AppendLine($"                switch (global::Moonbind.Bind.TypeIdAt(env, L, {first}))");
                        s.AppendLine("                {");
                        for (int k = i; k < end; k++)
                        {
                            s.AppendLine($"                    case {TypeId(tests[k].Candidate)}:");
                            s.AppendLine("                    {");
                            EmitCall(s, t, tests[k].Candidate, first, isStatic, isConstructor, "                        ");
                            s.AppendLine("                    }");
                        }
                        s.AppendLine("                }");
                        s.AppendLine("            }");
                    }
                    i = end;
                }
            }
            string expected = string.Join(" or ", ordered.Select(c => "(" + Signature(c) + ")").Distinct());
            s.AppendLine($"            return global::Moonbind.Bind.NoOverload(env, L, saved, {Literal(member)}, {first}, {Literal(expected)});");
        }
        s.AppendLine("        }");
        s.AppendLine("        catch (global::System.Exception e)");
        s.AppendLine("        {");
        s.AppendLine($"            return global::Moonbind.Bind.Fail(env, L, saved, e, {Literal(member)});");
        s.AppendLine("        }");
        s.AppendLine("    }");
        return f;
    }

    private void EmitCall(StringBuilder s, BoundType t, Candidate c, int first, bool isStatic, bool isConstructor, string indent)
    {
        int j = c.TypeTable != null ? 1 : 0;
        var args = new List<string>();
        int v = 0;
        foreach (var (p, k) in c.Parameters)
        {
            string name = "p" + (v++);
            string type = TypeKinds.Full(p.Type);
            if (p.RefKind == RefKind.Out)
            {
                s.AppendLine($"{indent}{type} {name};");
                args.Add("out " + name);
                continue;
            }
            if (p.IsParams)
            {
                string element = TypeKinds.Full(((IArrayTypeSymbol)p.Type).ElementType);
                s.AppendLine($"{indent}{element}[] {name} = new {element}[global::System.Math.Max(0, a - {j})];");
                s.AppendLine($"{indent}for (int k = 0; k < {name}.Length; k++) {name}[k] = {Fill(k.Read!, $"{first + j} + k", $"{j + 1} + k")};");
                args.Add(name);
                continue;
            }
            string read = Fill(k.Read!, (first + j).ToString(), (j + 1).ToString());
            if (p.HasExplicitDefaultValue)
                s.AppendLine($"{indent}{type} {name} = a > {j} ? {read} : {DefaultLiteral(p)};");
            else
                s.AppendLine($"{indent}{type} {name} = {read};");
            args.Add(p.RefKind == RefKind.Ref ? "ref " + name : name);
            j++;
        }
        string call;
        IMethodSymbol m = c.Method;
        string typeArgs = m.IsGenericMethod ? "<" + string.Join(", ", m.TypeArguments.Select(TypeKinds.Full)) + ">" : "";
        if (isConstructor)
            call = $"new {TypeKinds.Full(t.Symbol)}({string.Join(", ", args)})";
        else if (m.IsStatic)
            call = $"{TypeKinds.Full(m.ContainingType)}.{m.Name}{typeArgs}({string.Join(", ", args)})";
        else
            call = $"self.{m.Name}{typeArgs}({string.Join(", ", args)})";
        int results = 0;
        if (isConstructor)
        {
            s.AppendLine($"{indent}global::Moonbind.Bind.PushObject(env, L, {call});");
            results = 1;
        }
        else if (c.Return != null)
        {
            s.AppendLine($"{indent}var r = {call};");
            s.AppendLine($"{indent}{Fill(c.Return.Push!, "r")}");
            results = 1;
        }
        else
        {
            s.AppendLine($"{indent}{call};");
        }
        v = 0;
        foreach (var (p, k) in c.Parameters)
        {
            string name = "p" + (v++);
            if (p.RefKind is RefKind.Ref or RefKind.Out)
            {
                s.AppendLine($"{indent}{Fill(k.Push!, name)}");
                results++;
            }
        }
        s.AppendLine($"{indent}return global::Moonbind.Bind.Done(env, saved, {results});");
    }

    private static string DefaultLiteral(IParameterSymbol p)
    {
        string type = TypeKinds.Full(p.Type);
        object? value = p.ExplicitDefaultValue;
        if (value == null)
            return $"default({type})";
        string literal = value switch
        {
            bool b => b ? "true" : "false",
            string s => Literal(s),
            char ch => "'" + (ch == '\'' || ch == '\\' ? "\\" + ch : ch.ToString()) + "'",
            float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f",
            double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "d",
            decimal m => m.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m",
            ulong u => u.ToString(System.Globalization.CultureInfo.InvariantCulture) + "UL",
            long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture) + "L",
            uint u => u.ToString(System.Globalization.CultureInfo.InvariantCulture) + "U",
            _ => System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "0",
        };
        if (literal.Contains("Infinity") || literal.Contains("NaN"))
            literal = $"{(value is float ? "float" : "double")}.{(literal.Contains("NaN") ? "NaN" : literal.StartsWith("-") ? "NegativeInfinity" : "PositiveInfinity")}";
        return $"({type})({literal})";
    }

    // ---- delegate shapes ----

    private string EmitShapes()
    {
        var s = new StringBuilder();
        var register = new StringBuilder();
        // Shapes may bring more shapes (a delegate taking a delegate): iterate until none is new.
        for (int i = 0; i < _kinds.Delegates.Count; i++)
        {
            INamedTypeSymbol d = _kinds.Delegates[i];
            IMethodSymbol invoke = d.DelegateInvokeMethod!;
            string full = TypeKinds.Full(d);
            string target = "Shape" + i;
            register.AppendLine($"        global::Moonbind.DelegateShape<{full}>.Make = static f => new {full}(new {target}(f).Invoke);");
            s.AppendLine();
            s.AppendLine($"    private sealed class {target}(global::Moonbind.LuaFunction f) : global::Moonbind.ScriptTarget(f)");
            s.AppendLine("    {");
            string ret = invoke.ReturnsVoid ? "void" : TypeKinds.Annotated(invoke.ReturnType);
            var parameters = invoke.Parameters.Select((p, k) =>
                (p.RefKind == RefKind.Out ? "out " : p.RefKind == RefKind.Ref ? "ref " : p.RefKind == RefKind.In ? "in " : "") + TypeKinds.Annotated(p.Type) + " a" + k);
            s.AppendLine($"        public {ret} Invoke({string.Join(", ", parameters)})");
            s.AppendLine("        {");
            s.AppendLine("            int top = global::Moonbind.Bind.Begin(Function, out global::Moonbind.LuaEnv env, out global::System.IntPtr L);");
            s.AppendLine("            try");
            s.AppendLine("            {");
            int pushed = 0;
            for (int k = 0; k < invoke.Parameters.Length; k++)
            {
                IParameterSymbol p = invoke.Parameters[k];
                if (p.RefKind == RefKind.Out)
                    continue;
                s.AppendLine("                " + Fill(_kinds.Of(p.Type)!.Push!, "a" + k));
                pushed++;
            }
            int results = (invoke.ReturnsVoid ? 0 : 1) + invoke.Parameters.Count(p => p.RefKind is RefKind.Ref or RefKind.Out);
            s.AppendLine($"                global::Moonbind.Bind.Run(env, top, {pushed}, {results});");
            int slot = 0;
            string? returnLine = null;
            if (!invoke.ReturnsVoid)
            {
                string read = Fill(_kinds.Of(invoke.ReturnType)!.Read!, "top + 2", "1");
                returnLine = $"global::Moonbind.Bind.Has(L, top + 2) ? {read} : default({TypeKinds.Full(invoke.ReturnType)})";
                slot++;
            }
            for (int k = 0; k < invoke.Parameters.Length; k++)
            {
                IParameterSymbol p = invoke.Parameters[k];
                if (p.RefKind is not (RefKind.Ref or RefKind.Out))
                    continue;
                string index = "top + " + (2 + slot);
                string read = Fill(_kinds.Of(p.Type)!.Read!, index, (slot + 1).ToString());
                s.AppendLine(p.RefKind == RefKind.Out
                    ? $"                a{k} = global::Moonbind.Bind.Has(L, {index}) ? {read} : default({TypeKinds.Full(p.Type)});"
                    : $"                if (global::Moonbind.Bind.Has(L, {index})) a{k} = {read};");
                slot++;
            }
            if (returnLine != null)
                s.AppendLine($"                return {returnLine};");
            s.AppendLine("            }");
            s.AppendLine("            finally");
            s.AppendLine("            {");
            s.AppendLine("                global::Moonbind.Bind.End(env, top);");
            s.AppendLine("            }");
            s.AppendLine("        }");
            s.AppendLine("    }");
        }
        var all = new StringBuilder();
        all.AppendLine();
        all.AppendLine("    private static void RegisterShapes()");
        all.AppendLine("    {");
        all.Append(register);
        all.AppendLine("    }");
        all.Append(s);
        return all.ToString();
    }
}
