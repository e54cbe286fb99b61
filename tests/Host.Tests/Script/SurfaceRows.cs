using System.Globalization;

namespace Host.Tests.Script;

/// <summary>
/// The script-surface rows and the list they cover. Rows live in Script/Rows/*.rows, one section per
/// listed type:
/// <code>
/// type Kel.ByteArray
///     setup local b = Kel.ByteArray()                      -- runs before every row of the section
///     WriteInt  b:WriteInt(258) b.Position = 0 return b:ReadInt() => 258
///     WriteInt  b:WriteInt('x') => error: bad argument #1
/// </code>
/// A row is the member's name, a Lua chunk (the body of a function run under pcall) and, after the
/// last " => ", either a Lua expression the chunk's first result must equal, or "error: text" for a
/// Lua error whose message holds the text. A type with no member lines (an enumeration, a type
/// whose objects scripts only hold) needs at least one row of any name. A row may name a member or
/// a type that is not listed only to show that scripts cannot reach it: it must expect an error.
/// </summary>
public static class SurfaceRows
{
    public const string Arrow = " => ";
    public const string ErrorMark = "error: ";

    public sealed record Row(string File, int Line, string Type, string Member, string Setup, string Chunk, string Expect)
    {
        public bool ExpectsError => Expect.StartsWith(ErrorMark, StringComparison.Ordinal);
        public string Where => $"{File}:{Line}";
    }

    /// <summary>A listed type and the names of its member lines (constructors as "new").</summary>
    public sealed record ListedType(string Name, IReadOnlySet<string> Members);

    public static string Folder => Path.Combine(Repository.Root, "tests", "Host.Tests", "Script", "Rows");

    public static string MissingFile => Path.Combine(Folder, "missing.txt");

    public static string ListFile => Path.Combine(Repository.Root, "src", "Host", "script", "ScriptSurface.surface");

    static readonly Lazy<IReadOnlyList<Row>> all = new(Load);
    static readonly Lazy<IReadOnlyDictionary<string, ListedType>> listed = new(ReadList);

    public static IReadOnlyList<Row> All => all.Value;

    public static IReadOnlyDictionary<string, ListedType> Listed => listed.Value;

    static IReadOnlyList<Row> Load()
    {
        var rows = new List<Row>();
        foreach (string path in Directory.GetFiles(Folder, "*.rows").Order(StringComparer.Ordinal))
            rows.AddRange(Parse(Path.GetFileName(path), File.ReadAllLines(path)));
        return rows;
    }

    /// <summary>Reads one rows file; a malformed line is an error naming the file and line.</summary>
    public static IEnumerable<Row> Parse(string file, string[] lines)
    {
        string? type = null;
        string setup = "";
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd();
            string text = line.TrimStart();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            if (!char.IsWhiteSpace(line[0]))
            {
                if (!text.StartsWith("type ", StringComparison.Ordinal))
                    throw new FormatException($"{file}:{i + 1}: a section starts with 'type Name'");
                type = text[5..].Trim();
                setup = "";
                continue;
            }
            if (type is null) throw new FormatException($"{file}:{i + 1}: a row before any 'type' line");
            int space = text.IndexOf(' ');
            if (space < 0) throw new FormatException($"{file}:{i + 1}: a row needs a member, a chunk and '{Arrow.Trim()}'");
            string member = text[..space];
            string rest = text[(space + 1)..].Trim();
            if (member == "setup")
            {
                setup = setup.Length == 0 ? rest : setup + "\n" + rest;
                continue;
            }
            int arrow = rest.LastIndexOf(Arrow, StringComparison.Ordinal);
            if (arrow < 0) throw new FormatException($"{file}:{i + 1}: no '{Arrow.Trim()}' in the row");
            yield return new Row(file, i + 1, type, member, setup, rest[..arrow].Trim(), rest[(arrow + Arrow.Length)..].Trim());
        }
    }

    /// <summary>The list's types and member lines, as the generator reads them.</summary>
    static IReadOnlyDictionary<string, ListedType> ReadList()
    {
        var types = new Dictionary<string, ListedType>(StringComparer.Ordinal);
        HashSet<string>? members = null;
        foreach (string raw in File.ReadAllLines(ListFile))
        {
            string line = raw.Split('#')[0].TrimEnd();
            if (line.Length == 0) continue;
            if (!char.IsWhiteSpace(line[0]))
            {
                members = null;
                if (!line.StartsWith("type ", StringComparison.Ordinal)) continue;
                string name = line[5..].Trim();
                if (name.EndsWith(" instances", StringComparison.Ordinal)) name = name[..^" instances".Length].TrimEnd();
                members = [];
                types[name] = new ListedType(name, members);
                continue;
            }
            members?.Add(line.Trim().Split(' ')[0]);
        }
        return types;
    }

    /// <summary>"Type member" for every listed member line, and "Type" for a type without member lines.</summary>
    public static IEnumerable<string> ListedKeys() =>
        Listed.Values.SelectMany(t => t.Members.Count == 0 ? [t.Name] : t.Members.Select(m => t.Name + " " + m));

    /// <summary>The keys the rows cover, in the same form as <see cref="ListedKeys"/>.</summary>
    public static HashSet<string> CoveredKeys()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (Row row in All)
        {
            if (!Listed.TryGetValue(row.Type, out ListedType? type)) continue;
            keys.Add(type.Members.Count == 0 ? type.Name : type.Name + " " + row.Member);
        }
        return keys;
    }

    public static IReadOnlyList<string> StillMissing() =>
        File.Exists(MissingFile)
            ? File.ReadAllLines(MissingFile).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList()
            : [];

    /// <summary>Runs one row in an environment: null when it answered as written, otherwise what happened.</summary>
    public static string? Check(Moonbind.LuaEnv env, Row row)
    {
        try
        {
            object?[] r = env.DoString(Script(row), row.Member);
            return r.Length > 0 && r[0] is true ? null : r.Length > 1 ? r[1] as string ?? "no message" : "no answer";
        }
        catch (Moonbind.LuaException e)
        {
            return "the row did not run: " + e.Message;
        }
    }

    /// <summary>
    /// The Lua chunk that runs one row and answers (true) when it went as expected, or (false, what
    /// happened instead).
    /// </summary>
    public static string Script(Row row)
    {
        string body = row.Setup.Length == 0 ? row.Chunk : row.Setup + "\n" + row.Chunk;
        if (row.ExpectsError)
        {
            string text = row.Expect[ErrorMark.Length..];
            return "local ok, e = pcall(function()\n" + body + "\nend)\n"
                + "if ok then return false, 'no error; it gave ' .. tostring(e) end\n"
                + "e = tostring(e)\n"
                + "if string.find(e, " + Quote(text) + ", 1, true) then return true end\n"
                + "return false, 'the error was: ' .. e";
        }
        return "local ok, v = pcall(function()\n" + body + "\nend)\n"
            + "if not ok then return false, 'error: ' .. tostring(v) end\n"
            + "local want = (" + row.Expect + ")\n"
            + "if v == want then return true end\n"
            + "return false, 'it gave ' .. " + Show + "(v) .. ' (' .. (math.type(v) or type(v)) .. ')'";
    }

    /// <summary>A Lua function showing a value as the expression that gives it back, where it can.</summary>
    const string Show = "(function(x) if math.type(x) == 'float' then return string.format('%.17g', x) elseif type(x) == 'string' then return (string.format('%q', x):gsub('\\\n', 'n')) end return tostring(x) end)";

    /// <summary>A Lua string literal for any text.</summary>
    public static string Quote(string text)
    {
        var b = new System.Text.StringBuilder("\"");
        foreach (char c in text)
        {
            if (c is '"' or '\\') b.Append('\\').Append(c);
            else if (c < ' ') b.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }
}
