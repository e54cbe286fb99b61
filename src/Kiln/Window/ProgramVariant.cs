using System.Numerics;
using Raylib_cs;

namespace Kiln;

/// <summary>
/// One compiled variant of a shader pass (for one set of keywords): its program, where each of
/// the shader's properties lives in it, the texture unit of each texture property, and the values
/// the program holds now.
/// </summary>
internal sealed class ProgramVariant : IUniformSink, IDisposable
{
    readonly int[] locations;
    readonly int[] lengths;

    public ProgramVariant(GpuProgram program, Shader shader)
    {
        Program = program;
        Shader = shader;
        IReadOnlyList<ShaderProperty> properties = shader.Properties;
        locations = new int[properties.Count];
        lengths = new int[properties.Count];
        var textures = new List<(ShaderProperty, int)>();
        Rlgl.EnableShader(program.Id);
        for (int i = 0; i < properties.Count; i++)
        {
            ShaderProperty p = properties[i];
            locations[i] = program.Location(p.Name);
            lengths[i] = p.Length;
            if (p.Kind != ShaderPropertyKind.Texture || locations[i] < 0) continue;
            GpuProgram.SetInt(locations[i], textures.Count);
            textures.Add((p, textures.Count));
        }
        Textures = [.. textures];
        Uniforms = new UniformState(properties);
    }

    public GpuProgram Program { get; }

    public Shader Shader { get; }

    /// <summary>The texture properties the program samples, with the unit each is bound to.</summary>
    public (ShaderProperty Property, int Unit)[] Textures { get; }

    public UniformState Uniforms { get; }

    public void UploadFloat(int index, float value) => GpuProgram.SetFloat(locations[index], value);

    public void UploadVector(int index, Vector4 value) => GpuProgram.SetVector(locations[index], value);

    public void UploadMatrix(int index, Matrix4x4 value) => GpuProgram.SetMatrix(locations[index], value);

    public void UploadVectors(int index, ReadOnlySpan<Vector4> values) =>
        GpuProgram.SetVectors(locations[index], values[..Math.Min(values.Length, lengths[index])]);

    public void Dispose() => Program.Dispose();
}
