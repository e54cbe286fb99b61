namespace Kiln;

/// <summary>
/// Compiles each pass of each packaged shader once per combination of its keywords that is on
/// (on the material or globally) and keeps the result; a variant that fails to compile is logged
/// once and then drawn with the built-in program.
/// </summary>
internal sealed class ProgramCache : IDisposable
{
    readonly Dictionary<(ShaderPass Pass, ulong Keywords), ProgramVariant?> variants = [];

    /// <summary>Programs compiled since start-up.</summary>
    public int Compiled { get; private set; }

    /// <summary>The variant a draw of <paramref name="pass"/> of <paramref name="shader"/> with <paramref name="material"/>'s keywords uses, or null for the built-in program.</summary>
    public ProgramVariant? Variant(Shader shader, Material? material, int pass)
    {
        if (!shader.HasPrograms || pass >= shader.PassCount) return null;
        ShaderPass p = shader.Passes[pass];
        ulong mask = KeywordMask(shader, material);
        if (variants.TryGetValue((p, mask), out ProgramVariant? v)) return v;
        v = Compile(shader, p, mask);
        variants[(p, mask)] = v;
        return v;
    }

    static ulong KeywordMask(Shader shader, Material? material)
    {
        ulong mask = 0;
        IReadOnlyList<string> keywords = shader.Keywords;
        for (int i = 0; i < keywords.Count && i < 64; i++)
            if (material?.IsKeywordActive(keywords[i]) ?? Shader.IsKeywordEnabled(keywords[i])) mask |= 1UL << i;
        return mask;
    }

    ProgramVariant? Compile(Shader shader, ShaderPass pass, ulong mask)
    {
        var defines = new System.Text.StringBuilder();
        for (int i = 0; i < shader.Keywords.Count && i < 64; i++)
            if ((mask & 1UL << i) != 0) defines.Append("#define ").Append(shader.Keywords[i]).Append(" 1\n");
        string vertex = WithDefines(pass.VertexSource ?? ProgramSources.DefaultVertex, defines.ToString());
        string fragment = WithDefines(pass.FragmentSource ?? ProgramSources.DefaultFragment, defines.ToString());
        uint id = GlNative.LoadProgram(vertex, fragment);
        if (id == 0)
        {
            Log.Error($"Shader '{shader.Name}' pass '{pass}' did not compile; it draws with the built-in program.");
            return null;
        }
        Compiled++;
        return new ProgramVariant(new GpuProgram(id), shader);
    }

    // Defines go right after the version line, which GLSL requires first.
    static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        int start = source.IndexOf("#version", StringComparison.Ordinal);
        if (start < 0) return defines + source;
        int end = source.IndexOf('\n', start);
        return end < 0 ? source + "\n" + defines : source[..(end + 1)] + defines + source[(end + 1)..];
    }

    public void Dispose()
    {
        foreach (ProgramVariant? v in variants.Values) v?.Dispose();
        variants.Clear();
    }
}
