using System.Numerics;

namespace Kiln;

/// <summary>The kinds of value a shader property holds.</summary>
public enum ShaderPropertyKind
{
    Float,
    Vector,
    Color,
    Texture,
    Matrix,
    VectorArray,
}

/// <summary>
/// A uniform a packaged shader reads, with its kind and the value it has when neither the
/// material, a property block nor the global state sets it.
/// </summary>
public sealed class ShaderProperty
{
    public ShaderProperty(string name, ShaderPropertyKind kind)
    {
        Name = name;
        Kind = kind;
        Id = Shader.PropertyToID(name);
    }

    public string Name { get; }

    public int Id { get; }

    public ShaderPropertyKind Kind { get; }

    /// <summary>The default number value (x for floats).</summary>
    public Vector4 Default { get; init; }

    /// <summary>For textures: "white", "black" or "grey" when unset.</summary>
    public string DefaultTexture { get; init; } = "white";

    /// <summary>For vector arrays: the number of entries the program declares.</summary>
    public int Length { get; init; } = 1;
}
