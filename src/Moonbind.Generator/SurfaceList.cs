using System.Collections.Generic;

namespace Moonbind.Generator;

/// <summary>One listed member line: its name, whether only reading is allowed, whether only the plain overloads.</summary>
internal sealed class ListedMember
{
    public ListedMember(string name, bool readOnly, bool plain, int line)
    {
        Name = name;
        ReadOnly = readOnly;
        Plain = plain;
        Line = line;
    }

    public string Name { get; }
    public bool ReadOnly { get; }

    /// <summary>Only the overloads without type parameters: the generic ones stay the host's.</summary>
    public bool Plain { get; }

    public int Line { get; }
}

/// <summary>One listed type with its members.</summary>
internal sealed class ListedType
{
    public ListedType(string name, int line)
    {
        Name = name;
        Line = line;
    }

    public string Name { get; }
    public int Line { get; }
    public bool InstancesOnly { get; set; }
    public List<ListedMember> Members { get; } = new();
}

/// <summary>
/// The parsed list. Format, one entry a line, '#' starts a comment:
///   surface Kel.ScriptSurface     the generated class
///   type Kel.LuaManager           a type scripts reach (enums bring all their values)
///   type System.IO.MemoryStream instances   a type whose objects scripts hold, without a type table
///       getInstance               a member of it (every public overload of that name)
///       HasGameStart get          a property or field scripts may read but not write
///       LoadAsset plain           only the overloads without type parameters
///       new                       its public constructors
///   delegate System.Action&lt;float&gt;  a delegate shape the host builds over script functions
/// </summary>
internal sealed class SurfaceList
{
    public string ClassName { get; private set; } = "";
    public List<ListedType> Types { get; } = new();
    public List<(string Name, int Line)> Delegates { get; } = new();
    public List<(int Line, string Message)> Errors { get; } = new();

    public static SurfaceList Parse(string text)
    {
        var list = new SurfaceList();
        ListedType? current = null;
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            int hash = raw.IndexOf('#');
            string line = (hash >= 0 ? raw.Substring(0, hash) : raw).TrimEnd();
            if (line.Trim().Length == 0)
                continue;
            bool indented = char.IsWhiteSpace(line[0]);
            string[] words = line.Trim().Split(new[] { ' ', '\t' }, System.StringSplitOptions.RemoveEmptyEntries);
            if (!indented)
            {
                current = null;
                string rest = line.Trim().Substring(words[0].Length).Trim();
                switch (words[0])
                {
                    case "surface": list.ClassName = rest; break;
                    case "type":
                        bool instances = rest.EndsWith(" instances", System.StringComparison.Ordinal);
                        current = new ListedType(instances ? rest.Substring(0, rest.Length - " instances".Length).Trim() : rest, i + 1) { InstancesOnly = instances };
                        list.Types.Add(current);
                        break;
                    case "delegate": list.Delegates.Add((rest, i + 1)); break;
                    default: list.Errors.Add((i + 1, $"unknown entry '{words[0]}'")); break;
                }
                continue;
            }
            if (current == null)
            {
                list.Errors.Add((i + 1, "a member line outside a type"));
                continue;
            }
            bool readOnly = words.Length > 1 && words[1] == "get";
            bool plain = words.Length > 1 && words[1] == "plain";
            if (words.Length > 2 || words.Length == 2 && !readOnly && !plain)
                list.Errors.Add((i + 1, $"unexpected words after '{words[0]}'"));
            current.Members.Add(new ListedMember(words[0], readOnly, plain, i + 1));
        }
        if (list.ClassName.Length == 0)
            list.Errors.Add((1, "the list names no 'surface' class"));
        return list;
    }
}
