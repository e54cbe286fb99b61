/*
 * Lets properties of different kinds share one dictionary: each Of overload records the kind and
 * fills the one matching field, leaving the others at their defaults.
 */
using System.Numerics;

namespace Kiln;

internal enum PropertyKind : byte
{
    Float,
    Vector,
    Color,
    Texture,
    Matrix,
    VectorArray,
}

/// <summary>One stored shader property: numbers in a vector, or a texture, matrix or vector array.</summary>
internal readonly struct PropertyValue
{
    public PropertyKind Kind { get; init; }
    public Vector4 Vector { get; init; }
    public Texture? Texture { get; init; }
    public Matrix4x4 Matrix { get; init; }
    public Vector4[]? Array { get; init; }

    /// <summary>
    /// The caller passes the kind because floats, vectors and colours all use Vector; SetFloat
    /// stores 2 as (2, 0, 0, 0).
    /// </summary>
    public static PropertyValue Of(Vector4 v, PropertyKind kind) => new() { Kind = kind, Vector = v };
    public static PropertyValue Of(Texture? t) => new() { Kind = PropertyKind.Texture, Texture = t };
    public static PropertyValue Of(Matrix4x4 m) => new() { Kind = PropertyKind.Matrix, Matrix = m };
    public static PropertyValue Of(Vector4[] a) => new() { Kind = PropertyKind.VectorArray, Array = a };
}
