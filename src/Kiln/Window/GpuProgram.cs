using System.Numerics;
using Raylib_cs;

namespace Kiln;

/// <summary>A linked GLSL program with its uniform locations, looked up once per name.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public GpuProgram(uint id)
    {
        Id = id;
        ModelViewProjection = Location(ProgramSources.ModelViewProjection);
        Model = Location(ProgramSources.Model);
        View = Location(ProgramSources.View);
        SoftRect = Location(ProgramSources.SoftRect);
        Softness = Location(ProgramSources.Softness);
    }

    public uint Id { get; }

    public int ModelViewProjection { get; }

    public int Model { get; }

    public int View { get; }

    /// <summary>The soft clip's rectangle and softness; -1 in a program that does not fade.</summary>
    public int SoftRect { get; }

    public int Softness { get; }

    /// <summary>The uniform's location, or -1 when the program does not use it.</summary>
    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out int location))
            locations[name] = location = GlNative.UniformLocation(Id, name);
        return location;
    }

    // Kiln's matrices map row vectors (v * M); GL's map column vectors, which is the transpose.
    public static void SetMatrix(int location, Matrix4x4 m)
    {
        if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m));
    }

    public static void SetVector(int location, Vector4 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void SetVector2(int location, Vector2 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void SetFloat(int location, float f)
    {
        if (location >= 0) Rlgl.SetUniform(location, &f, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetInt(int location, int i)
    {
        if (location >= 0) Rlgl.SetUniform(location, &i, (int)ShaderUniformDataType.Int, 1);
    }

    public static void SetVectors(int location, ReadOnlySpan<Vector4> values)
    {
        if (location < 0 || values.Length == 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(location, p, (int)ShaderUniformDataType.Vec4, values.Length);
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadShaderProgram(Id);
    }
}
