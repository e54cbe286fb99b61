using System.Collections.Concurrent;
using System.Numerics;

namespace Kiln;

/// <summary>
/// A shader by name: its default render queue, the properties it declares and its tags. Shaders are
/// looked up with <see cref="Find"/>; the global property and keyword state lives here too, as the
/// channel between scene components and every material that reads it.
/// </summary>
public sealed class Shader : EngineObject
{
    static readonly ConcurrentDictionary<string, Shader> byName = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<int, string> names = new();
    static int nextPropertyId;
    static readonly object globalGate = new();
    static readonly Dictionary<int, PropertyValue> globals = [];
    static readonly HashSet<string> globalKeywords = new(StringComparer.Ordinal);
    static int globalVersion;

    static readonly ShaderPass[] builtInPasses = [new ShaderPass()];

    readonly HashSet<string> properties;
    readonly Dictionary<string, string> tags;

    Shader(string name, int renderQueue, IEnumerable<string> declared, IReadOnlyDictionary<string, string>? tags) : base(name)
    {
        RenderQueue = renderQueue;
        properties = new HashSet<string>(declared, StringComparer.Ordinal);
        this.tags = tags is null ? [] : new Dictionary<string, string>(tags, StringComparer.Ordinal);
    }

    Shader(ShaderDefinition d) : this(d.Name, d.RenderQueue, d.Properties.Select(p => p.Name), d.Tags)
    {
        Lod = d.Lod;
        Passes = d.Passes.Count > 0 ? [.. d.Passes] : builtInPasses;
        Keywords = [.. d.Keywords];
        Properties = [.. d.Properties];
        HasPrograms = true;
    }

    static Shader()
    {
        string[] textured = ["_MainTex", "_Color"];
        Register("Unlit/Texture", RenderQueues.Geometry, textured);
        Register("Unlit/Color", RenderQueues.Geometry, ["_Color"]);
        Register("Unlit/Transparent", RenderQueues.Transparent, textured);
        Register("Sprites/Default", RenderQueues.Transparent, textured);
        Register("Text/Default", RenderQueues.Transparent, textured);
    }

    /// <summary>The queue a material of this shader draws in unless it sets its own.</summary>
    public int RenderQueue { get; }

    /// <summary>The level of detail the shader needs; it draws only while that is within both limits below.</summary>
    public int Lod { get; }

    /// <summary>Level of detail this shader is limited to.</summary>
    public int MaximumLod { get; set; } = int.MaxValue;

    /// <summary>Level of detail every shader is limited to.</summary>
    public static int GlobalMaximumLod { get; set; } = int.MaxValue;

    /// <summary>Whether the shader draws at the current limits.</summary>
    public bool IsWithinLod => Lod <= MaximumLod && Lod <= GlobalMaximumLod;

    /// <summary>The passes a material of this shader draws, in order; shaders declared in code have one built-in pass.</summary>
    public IReadOnlyList<ShaderPass> Passes { get; } = builtInPasses;

    public int PassCount => Passes.Count;

    /// <summary>The keywords that select compiled variants of the passes; others change nothing.</summary>
    public IReadOnlyList<string> Keywords { get; } = [];

    /// <summary>The uniforms the passes read, with kinds and defaults (empty for shaders declared in code).</summary>
    public IReadOnlyList<ShaderProperty> Properties { get; } = [];

    /// <summary>Whether the shader came from a packaged description with GLSL programs.</summary>
    public bool HasPrograms { get; }

    public bool IsSupported => true;

    public IReadOnlyCollection<string> PropertyNames => properties;

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(string name) => properties.Contains(name);

    /// <summary>The value of a tag ("RenderType", a replacement tag...), or "" when the shader has none.</summary>
    public string GetTag(string tag) => tags.TryGetValue(tag, out string? v) ? v : "";

    /// <summary>The shader of this name: one declared already, else one described in the current engine's package; null when neither has it.</summary>
    public static Shader? Find(string name)
    {
        if (byName.TryGetValue(name, out Shader? s)) return s;
        return Engine.HasCurrent && ShaderSheets.For(Engine.Current).Find(name) is { } d ? byName.GetOrAdd(d.Name, _ => new Shader(d)) : null;
    }

    /// <summary>Declares a shader from a description (or answers the one already declared under its name).</summary>
    public static Shader Register(ShaderDefinition definition) => byName.GetOrAdd(definition.Name, _ => new Shader(definition));

    /// <summary>Declares a shader (or answers the one already declared under the name).</summary>
    public static Shader Register(string name, int renderQueue = RenderQueues.Geometry,
        IEnumerable<string>? properties = null, IReadOnlyDictionary<string, string>? tags = null) =>
        byName.GetOrAdd(name, n => new Shader(n, renderQueue, properties ?? [], tags));

    // ---- property ids ------------------------------------------------------------------------

    /// <summary>A number standing for a property name for the whole run; equal names give equal numbers.</summary>
    public static int PropertyToID(string name) => ids.GetOrAdd(name, static n =>
    {
        int id = Interlocked.Increment(ref nextPropertyId);
        names[id] = n;
        return id;
    });

    /// <summary>The name behind a property id, or "" for an unknown id.</summary>
    public static string IdToPropertyName(int id) => names.TryGetValue(id, out string? n) ? n : "";

    // ---- global properties -----------------------------------------------------------------------

    /// <summary>Counts changes of the global state, so a backend uploads only after a change.</summary>
    public static int GlobalVersion => Volatile.Read(ref globalVersion);

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => SetGlobal(id, PropertyValue.Of(new Vector4(value, 0, 0, 0), PropertyKind.Float));
    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);
    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => SetGlobal(id, PropertyValue.Of(value, PropertyKind.Vector));
    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => SetGlobal(id, PropertyValue.Of(value, PropertyKind.Color));
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => SetGlobal(id, PropertyValue.Of(value));
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobal(PropertyToID(name), PropertyValue.Of(value));

    /// <summary>Sets a global vector array; later reads see a copy, so the caller may reuse its array.</summary>
    public static void SetGlobalVectorArray(string name, Vector4[] values) =>
        SetGlobal(PropertyToID(name), PropertyValue.Of((Vector4[])values.Clone()));

    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));
    public static float GetGlobalFloat(int id) => TryGetGlobal(id, out PropertyValue v) ? v.Vector.X : 0f;
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) => TryGetGlobal(id, out PropertyValue v) ? v.Vector : Vector4.Zero;
    public static Color GetGlobalColor(string name) => GetGlobalColor(PropertyToID(name));
    public static Color GetGlobalColor(int id) => TryGetGlobal(id, out PropertyValue v) ? v.Vector : Vector4.Zero;
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));
    public static Texture? GetGlobalTexture(int id) => TryGetGlobal(id, out PropertyValue v) ? v.Texture : null;
    public static Matrix4x4 GetGlobalMatrix(string name) => TryGetGlobal(PropertyToID(name), out PropertyValue v) ? v.Matrix : Matrix4x4.Identity;

    /// <summary>A copy of a global vector array, or an empty array when none is set.</summary>
    public static Vector4[] GetGlobalVectorArray(string name) =>
        TryGetGlobal(PropertyToID(name), out PropertyValue v) && v.Array is not null ? (Vector4[])v.Array.Clone() : [];

    /// <summary>Whether a global property of this id has been set.</summary>
    public static bool HasGlobal(int id) => TryGetGlobal(id, out _);

    internal static bool TryGetGlobal(int id, out PropertyValue value)
    {
        lock (globalGate) return globals.TryGetValue(id, out value);
    }

    // Scene components write some globals every frame; an unchanged value must not make every
    // program re-read the global state.
    static void SetGlobal(int id, PropertyValue value)
    {
        lock (globalGate)
        {
            if (globals.TryGetValue(id, out PropertyValue old) && SameValue(old, value)) return;
            globals[id] = value;
            globalVersion++;
        }
    }

    static bool SameValue(PropertyValue a, PropertyValue b) => a.Kind == b.Kind && a.Kind switch
    {
        PropertyKind.Float or PropertyKind.Vector or PropertyKind.Color => a.Vector == b.Vector,
        PropertyKind.Texture => ReferenceEquals(a.Texture, b.Texture),
        _ => false,
    };

    // ---- global keywords ---------------------------------------------------------------------------

    public static void EnableKeyword(string keyword)
    {
        lock (globalGate) if (globalKeywords.Add(keyword)) globalVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        lock (globalGate) if (globalKeywords.Remove(keyword)) globalVersion++;
    }

    public static bool IsKeywordEnabled(string keyword)
    {
        lock (globalGate) return globalKeywords.Contains(keyword);
    }
}
