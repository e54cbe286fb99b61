using System.Numerics;

namespace Kiln;

/// <summary>
/// The last values one compiled program received for the properties its shader declares, so that a
/// draw uploads only what changed. A draw with the same material, block and global state as the
/// previous one (by their version counters) uploads nothing at all; otherwise each property is
/// resolved (property block, then material, then global, then the shader's default) and sent only
/// when it differs from what the program already holds. Textures are bound per draw, not here.
/// </summary>
public sealed class UniformState
{
    readonly ShaderProperty[] properties;
    readonly PropertyValue[] last;
    readonly bool[] sent;
    Material? material;
    MaterialPropertyBlock? block;
    int materialVersion = -1;
    int blockVersion = -1;
    int globalVersion = -1;

    public UniformState(IReadOnlyList<ShaderProperty> properties)
    {
        this.properties = [.. properties];
        last = new PropertyValue[this.properties.Length];
        sent = new bool[this.properties.Length];
    }

    /// <summary>Values uploaded since this state was made.</summary>
    public long Uploads { get; private set; }

    /// <summary>Sends the changed values for a draw of <paramref name="drawMaterial"/> (with <paramref name="drawBlock"/> on top).</summary>
    public void Apply(Material? drawMaterial, MaterialPropertyBlock? drawBlock, IUniformSink sink)
    {
        int globals = Shader.GlobalVersion;
        if (ReferenceEquals(drawMaterial, material) && ReferenceEquals(drawBlock, block) && globals == globalVersion
            && (drawMaterial?.Version ?? 0) == materialVersion && (drawBlock?.Version ?? 0) == blockVersion)
            return;
        material = drawMaterial;
        block = drawBlock;
        materialVersion = drawMaterial?.Version ?? 0;
        blockVersion = drawBlock?.Version ?? 0;
        globalVersion = globals;
        for (int i = 0; i < properties.Length; i++)
        {
            ShaderProperty p = properties[i];
            if (p.Kind == ShaderPropertyKind.Texture) continue;
            PropertyValue value = Resolve(p, drawMaterial, drawBlock);
            if (sent[i] && Same(p.Kind, last[i], value)) continue;
            last[i] = value;
            sent[i] = true;
            Uploads++;
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float: sink.UploadFloat(i, value.Vector.X); break;
                case ShaderPropertyKind.Matrix: sink.UploadMatrix(i, value.Matrix); break;
                case ShaderPropertyKind.VectorArray: sink.UploadVectors(i, value.Array ?? []); break;
                default: sink.UploadVector(i, value.Vector); break;
            }
        }
    }

    /// <summary>The texture a draw samples for a texture property, or null for the property's default.</summary>
    public static Texture? ResolveTexture(ShaderProperty property, Material? material, MaterialPropertyBlock? block)
    {
        if (block is not null && block.TryGetValue(property.Id, out PropertyValue b)) return b.Texture;
        if (material is not null && material.TryGetValue(property.Id, out PropertyValue m)) return m.Texture;
        return Shader.GetGlobalTexture(property.Id);
    }

    static PropertyValue Resolve(ShaderProperty p, Material? material, MaterialPropertyBlock? block)
    {
        if (block is not null && block.TryGetValue(p.Id, out PropertyValue b)) return b;
        if (material is not null && material.TryGetValue(p.Id, out PropertyValue m)) return m;
        if (Shader.TryGetGlobal(p.Id, out PropertyValue g)) return g;
        return p.Kind == ShaderPropertyKind.Matrix
            ? PropertyValue.Of(Matrix4x4.Identity)
            : p.Kind == ShaderPropertyKind.VectorArray ? PropertyValue.Of(new Vector4[p.Length]) : PropertyValue.Of(p.Default, PropertyKind.Vector);
    }

    static bool Same(ShaderPropertyKind kind, in PropertyValue a, in PropertyValue b) => kind switch
    {
        ShaderPropertyKind.Matrix => a.Matrix == b.Matrix,
        ShaderPropertyKind.VectorArray => (a.Array ?? []).AsSpan().SequenceEqual(b.Array ?? []),
        _ => a.Vector == b.Vector,
    };
}
