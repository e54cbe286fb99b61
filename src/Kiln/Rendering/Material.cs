using System.Numerics;

namespace Kiln;

/// <summary>
/// A shader with its property values (floats, vectors, colours, textures), keywords and render
/// queue. Reads answer the material's own value; the Resolve members also fall back to the global
/// state, as the shader sees it when drawing.
/// </summary>
public sealed class Material : EngineObject
{
    static readonly int mainTexId = Shader.PropertyToID("_MainTex");
    static readonly int colorId = Shader.PropertyToID("_Color");

    readonly Dictionary<int, PropertyValue> values = [];
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    Shader shader;
    int renderQueue = -1;

    public Material(Shader shader) : base(shader?.Name ?? "")
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy of <paramref name="source"/>: shader, values, keywords and render queue.</summary>
    public Material(Material source) : base(source.Name)
    {
        shader = source.shader;
        CopyPropertiesFromMaterial(source);
    }

    public Shader Shader
    {
        get => shader;
        set => shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The queue this material draws in: its own when set (>= 0), else its shader's.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : shader.RenderQueue;
        set => renderQueue = value;
    }

    /// <summary>Counts changes, so a backend re-reads the material only after one.</summary>
    public int Version { get; private set; }

    public Texture? MainTexture
    {
        get => GetTexture(mainTexId);
        set => SetTexture(mainTexId, value);
    }

    /// <summary>The "_Color" tint; white until set.</summary>
    public Color Color
    {
        get => GetColor(colorId);
        set => SetColor(colorId, value);
    }

    /// <summary>Whether the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(string name) => shader.HasProperty(name) || values.ContainsKey(Shader.PropertyToID(name));

    public bool HasProperty(int id) => values.ContainsKey(id) || shader.HasProperty(Shader.IdToPropertyName(id));

    /// <summary>Whether a value was set on this material itself (not the shader's default, not a global).</summary>
    public bool HoldsValue(string name) => values.ContainsKey(Shader.PropertyToID(name));

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Set(id, PropertyValue.Of(new Vector4(value, 0, 0, 0), PropertyKind.Float));
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, PropertyValue.Of(value, PropertyKind.Vector));
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Set(id, PropertyValue.Of(value, PropertyKind.Color));
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Set(id, PropertyValue.Of(value));
    public void SetMatrix(string name, Matrix4x4 value) => Set(Shader.PropertyToID(name), PropertyValue.Of(value));

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => values.TryGetValue(id, out PropertyValue v) ? v.Vector.X : 0f;
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => values.TryGetValue(id, out PropertyValue v) ? v.Vector : Vector4.Zero;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => values.TryGetValue(id, out PropertyValue v) ? v.Vector : DefaultColor(id);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => values.TryGetValue(id, out PropertyValue v) ? v.Texture : null;
    public Matrix4x4 GetMatrix(string name) => values.TryGetValue(Shader.PropertyToID(name), out PropertyValue v) ? v.Matrix : Matrix4x4.Identity;

    // Tints multiply, so an unset tint must leave the texture's colour alone.
    static Color DefaultColor(int id) => id == colorId ? Color.White : Color.Clear;

    /// <summary>The value the shader sees: this material's, else the global one, else 0.</summary>
    public float ResolveFloat(string name)
    {
        int id = Shader.PropertyToID(name);
        if (values.TryGetValue(id, out PropertyValue v)) return v.Vector.X;
        return Shader.GetGlobalFloat(id);
    }

    public Vector4 ResolveVector(string name)
    {
        int id = Shader.PropertyToID(name);
        if (values.TryGetValue(id, out PropertyValue v)) return v.Vector;
        return Shader.HasGlobal(id) ? Shader.GetGlobalVector(id) : DefaultColor(id);
    }

    public Color ResolveColor(string name) => ResolveVector(name);

    public Texture? ResolveTexture(string name)
    {
        int id = Shader.PropertyToID(name);
        if (values.TryGetValue(id, out PropertyValue v)) return v.Texture;
        return Shader.GetGlobalTexture(id);
    }

    /// <summary>Whether a keyword is on for this material's draws: on the material or globally.</summary>
    public bool IsKeywordActive(string keyword) => keywords.Contains(keyword) || Shader.IsKeywordEnabled(keyword);

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>The material's own keywords; setting replaces them all.</summary>
    public string[] ShaderKeywords
    {
        get => [.. keywords];
        set
        {
            keywords.Clear();
            foreach (string k in value) keywords.Add(k);
            Version++;
        }
    }

    /// <summary>Takes over every value, keyword and the render queue of <paramref name="source"/>; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        values.Clear();
        foreach (var (id, v) in source.values) values[id] = v;
        keywords.Clear();
        keywords.UnionWith(source.keywords);
        renderQueue = source.renderQueue;
        Version++;
    }

    internal bool TryGetValue(int id, out PropertyValue value) => values.TryGetValue(id, out value);

    void Set(int id, PropertyValue value)
    {
        values[id] = value;
        Version++;
    }

    protected override EngineObject CloneAsset() => new Material(this);
}
