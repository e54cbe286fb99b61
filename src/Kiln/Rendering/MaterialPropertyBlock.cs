/*
 * Stores overrides by the id that Shader.PropertyToID gives for a name, so a later write to a name
 * replaces the earlier one even if its kind differs. The getters answer only from this block, with
 * zero or null for an unset name, and never fall back to a material or a global. Writing, clearing
 * and copying all raise Version.
 */
using System.Numerics;

namespace Kiln;

/// <summary>Per-renderer property overrides applied on top of the shared material, without copying it.</summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<int, PropertyValue> values = [];

    public bool IsEmpty => values.Count == 0;

    /// <summary>Counts changes, so a backend re-reads the block only after one.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) => Set(name, PropertyValue.Of(new Vector4(value, 0, 0, 0), PropertyKind.Float));
    public void SetVector(string name, Vector4 value) => Set(name, PropertyValue.Of(value, PropertyKind.Vector));
    public void SetColor(string name, Color value) => Set(name, PropertyValue.Of(value, PropertyKind.Color));
    public void SetTexture(string name, Texture? value) => Set(name, PropertyValue.Of(value));

    void Set(string name, PropertyValue value)
    {
        values[Shader.PropertyToID(name)] = value;
        Version++;
    }

    internal bool TryGetValue(int id, out PropertyValue value) => values.TryGetValue(id, out value);

    /// <summary>
    /// The stored kind is not checked: after SetVector with (2, 3, 4, 5) this gives 2, and after
    /// SetTexture it gives 0.
    /// </summary>
    public float GetFloat(string name) => values.TryGetValue(Shader.PropertyToID(name), out PropertyValue v) ? v.Vector.X : 0f;
    public Vector4 GetVector(string name) => values.TryGetValue(Shader.PropertyToID(name), out PropertyValue v) ? v.Vector : Vector4.Zero;
    public Color GetColor(string name) => GetVector(name);
    public Texture? GetTexture(string name) => values.TryGetValue(Shader.PropertyToID(name), out PropertyValue v) ? v.Texture : null;

    public bool HasProperty(string name) => values.ContainsKey(Shader.PropertyToID(name));

    public void Clear()
    {
        values.Clear();
        Version++;
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        // Emptying first makes the result equal to the other block, not a merge; Version counts on
        // from this block's own number.
        values.Clear();
        Version++;
        foreach (var (k, v) in other.values) values[k] = v;
    }
}
