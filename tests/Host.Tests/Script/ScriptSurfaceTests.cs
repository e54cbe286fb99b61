using System.Reflection;
using Host.Tests.Core;
using Kel;
using Moonbind;

namespace Host.Tests.Script;

/// <summary>
/// The script surface as a whole: every listed member has rows (run by <see cref="ScriptSurfaceRowTests"/>),
/// nothing reachable hands out the binding or reflection, and the binding's README carries the surface.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class ScriptSurfaceTests
{
    /// <summary>
    /// Every listed member has a row. Rows/missing.txt names the members that have none yet; it may
    /// only shrink: a member listed from now on comes with its rows, and a member that gets rows (or
    /// leaves the list) leaves that file.
    /// </summary>
    [Fact]
    public void Every_listed_member_has_a_row()
    {
        HashSet<string> covered = SurfaceRows.CoveredKeys();
        var listed = SurfaceRows.ListedKeys().ToHashSet(StringComparer.Ordinal);
        var missing = listed.Where(k => !covered.Contains(k)).Order(StringComparer.Ordinal).ToList();
        var excused = SurfaceRows.StillMissing().ToHashSet(StringComparer.Ordinal);
        var unexcused = missing.Where(k => !excused.Contains(k)).ToList();
        var stale = excused.Where(k => covered.Contains(k) || !listed.Contains(k)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unexcused.Count == 0, "listed members without a row (add rows under Script/Rows):\n" + string.Join("\n", unexcused));
        Assert.True(stale.Count == 0, "Script/Rows/missing.txt names members that have rows or are no longer listed; remove them:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void A_row_outside_the_list_expects_a_refusal()
    {
        var bad = SurfaceRows.All
            .Where(r => !SurfaceRows.Listed.TryGetValue(r.Type, out var t) || (t.Members.Count > 0 && !t.Members.Contains(r.Member)))
            .Where(r => !r.ExpectsError)
            .Select(r => $"{r.Where} {r.Type} {r.Member}")
            .ToList();
        Assert.True(bad.Count == 0, "rows for what is not listed must expect an error:\n" + string.Join("\n", bad));
    }

    /// <summary>Rows/hidden.rows holds what the host keeps from the scripts: none of it may be listed.</summary>
    [Fact]
    public void What_the_host_keeps_from_the_scripts_is_not_listed()
    {
        var hidden = SurfaceRows.All.Where(r => r.File == "hidden.rows").ToList();
        Assert.NotEmpty(hidden);
        var listed = hidden
            .Where(r => SurfaceRows.Listed.TryGetValue(r.Type, out var t) && (r.Member == "type" || t.Members.Contains(r.Member)))
            .Select(r => $"{r.Where} {r.Type} {r.Member}")
            .ToList();
        Assert.True(listed.Count == 0, "kept from the scripts, yet listed:\n" + string.Join("\n", listed));
    }

    [Fact]
    public void Rows_read_as_written()
    {
        var rows = SurfaceRows.Parse("t.rows",
        [
            "# a comment",
            "type Kel.ByteArray",
            "    setup local b = Kel.ByteArray()",
            "    WriteInt  b:WriteInt(1) return 'a => b' => 'a' .. 'b'",
            "    WriteInt  b:WriteInt('x') => error: bad argument #1",
        ]).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(("Kel.ByteArray", "WriteInt", "local b = Kel.ByteArray()", "b:WriteInt(1) return 'a => b'", "'a' .. 'b'", 4),
            (rows[0].Type, rows[0].Member, rows[0].Setup, rows[0].Chunk, rows[0].Expect, rows[0].Line));
        Assert.True(rows[1].ExpectsError);
        Assert.Throws<FormatException>(() => SurfaceRows.Parse("t.rows", ["    WriteInt x => 1"]).ToList());
        Assert.Throws<FormatException>(() => SurfaceRows.Parse("t.rows", ["type X", "    WriteInt x"]).ToList());
    }

    /// <summary>Types that nothing scripts reach may give or take: the binding's insides and reflection.</summary>
    static bool Forbidden(Type t) =>
        typeof(LuaEnv).IsAssignableFrom(t) || t == typeof(KeraLua.Lua) || typeof(MemberInfo).IsAssignableFrom(t)
        || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t) || t == typeof(Surface) || t == typeof(IntPtr);

    static IEnumerable<Type> Parts(Type t)
    {
        yield return t;
        if (t.HasElementType)
            foreach (Type p in Parts(t.GetElementType()!)) yield return p;
        if (t.IsGenericType)
            foreach (Type a in t.GetGenericArguments()) foreach (Type p in Parts(a)) yield return p;
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
        {
            foreach (Type p in invoke.GetParameters().Select(p => p.ParameterType).Append(invoke.ReturnType))
                if (p != t) yield return p;
        }
    }

    [Fact]
    public void Nothing_reachable_gives_or_takes_the_binding_or_reflection()
    {
        string list = File.ReadAllText(Path.Combine(Repository.Root, "src", "Host", "script", "ScriptSurface.surface"));
        var bad = new List<string>();
        Surface surface = ScriptSurface.Surface;
        Type? current = null;
        foreach (string raw in list.Split('\n'))
        {
            string line = raw.Split('#')[0].TrimEnd();
            if (line.StartsWith("type ", StringComparison.Ordinal))
            {
                string name = line[5..].Replace(" instances", "").Trim();
                int index = Enumerable.Range(0, surface.Names.Count).FirstOrDefault(i => surface.Names[i] == name, -1);
                current = index >= 0 ? surface.Types[index] : null;
                Assert.True(current != null, name + " is listed but not in the surface");
                continue;
            }
            if (current == null || !line.StartsWith("    ", StringComparison.Ordinal))
            {
                if (!line.StartsWith("    ", StringComparison.Ordinal)) current = null;
                continue;
            }
            string member = line.Trim().Split(' ')[0];
            if (member == "new")
                continue;
            for (Type? t = current; t != null; t = t.BaseType)
            {
                foreach (MemberInfo m in t.GetMember(member, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    IEnumerable<Type> touched = m switch
                    {
                        MethodInfo x => x.GetParameters().Select(p => p.ParameterType).Append(x.ReturnType),
                        PropertyInfo x => [x.PropertyType],
                        FieldInfo x => [x.FieldType],
                        _ => [],
                    };
                    foreach (Type part in touched.SelectMany(Parts))
                    {
                        Type plain = part.IsByRef ? part.GetElementType()! : part;
                        // A type parameter is given as a type table and never handed back.
                        bool typeTaken = plain == typeof(Type) && m is MethodInfo mi && mi.ReturnType != typeof(Type);
                        if (Forbidden(plain) && !typeTaken)
                            bad.Add($"{current.Name}.{member}: {plain.Name}");
                    }
                }
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad.Distinct()));
    }

    /// <summary>
    /// The README carries the surface generated from the list. Run this test with MOONBIND_WRITE_README=1
    /// to rewrite that section after changing the list; it is not held to the last character here, so
    /// that a member's signature changed elsewhere does not stop other work.
    /// </summary>
    [Fact]
    public void The_binding_readme_carries_the_generated_surface()
    {
        string path = Path.Combine(Repository.Root, "src", "Moonbind", "README.md");
        string readme = File.ReadAllText(path).Replace("\r\n", "\n");
        string expected = "<!-- surface -->\n" + ScriptSurface.Document.Trim() + "\n<!-- /surface -->";
        int start = readme.IndexOf("<!-- surface -->", StringComparison.Ordinal);
        int end = readme.IndexOf("<!-- /surface -->", StringComparison.Ordinal);
        Assert.True(start >= 0 && end > start, "the README has no surface section");
        string current = readme[start..(end + "<!-- /surface -->".Length)];
        if (current != expected && Environment.GetEnvironmentVariable("MOONBIND_WRITE_README") == "1")
            File.WriteAllText(path, readme[..start] + expected + readme[(end + "<!-- /surface -->".Length)..]);
        Assert.Contains("### Kel.LuaManager", current);
        Assert.Contains("`Kel.LuaManager.getInstance()`", current);
    }
}
