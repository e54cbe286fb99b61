using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln;

/// <summary>The few calls of the window library's GL layer that its C# binding leaves out, and GL's own enumeration values.</summary>
internal static unsafe partial class GlNative
{
    public const int Float = 0x1406;
    public const int UnsignedByte = 0x1401;
    public const int Zero = 0;
    public const int One = 1;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int DstColor = 0x0306;
    public const int FuncAdd = 0x8006;
    public const int CullFront = 0;
    public const int CullBack = 1;

    /// <summary>Draws <paramref name="count"/> vertices of the bound vertex array as triangles.</summary>
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlDrawVertexArray")]
    public static partial void DrawVertexArray(int offset, int count);

    /// <summary>The location of a uniform of a program, or -1.</summary>
    public static int UniformLocation(uint program, string name)
    {
        int length = System.Text.Encoding.UTF8.GetByteCount(name);
        Span<byte> bytes = length < 256 ? stackalloc byte[length + 1] : new byte[length + 1];
        System.Text.Encoding.UTF8.GetBytes(name, bytes);
        bytes[length] = 0;
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }

    /// <summary>Compiles and links a program from GLSL sources; 0 when either stage fails (the library logs why).</summary>
    public static uint LoadProgram(string vertex, string fragment)
    {
        byte[] vs = NullTerminated(vertex), fs = NullTerminated(fragment);
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
    }

    static byte[] NullTerminated(string text)
    {
        byte[] bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
