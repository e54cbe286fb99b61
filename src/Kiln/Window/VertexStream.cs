using Raylib_cs;

namespace Kiln;

/// <summary>
/// One vertex array with a dynamic buffer that every draw writes its vertices into, one after the
/// other, so a frame's draws never overwrite vertices the GPU may still be reading; the write
/// position starts over each frame and the buffer grows when a frame needs more.
/// </summary>
internal sealed unsafe class VertexStream : IDisposable
{
    uint vao;
    uint vbo;
    int capacity;
    int used;
    GpuVertex[] staging = new GpuVertex[4096];

    public VertexStream(int initialVertices = 1 << 16) => Allocate(initialVertices);

    /// <summary>A scratch array of at least <paramref name="count"/> vertices for the caller to fill.</summary>
    public Span<GpuVertex> Rent(int count)
    {
        if (staging.Length < count) staging = new GpuVertex[Math.Max(count, staging.Length * 2)];
        return staging.AsSpan(0, count);
    }

    /// <summary>Uploads the first <paramref name="count"/> rented vertices and draws them as triangles.</summary>
    public void Draw(int count)
    {
        if (count <= 0) return;
        if (used + count > capacity)
        {
            if (count > capacity) Reallocate(Math.Max(count, capacity * 2));
            used = 0;
        }
        fixed (GpuVertex* p = staging)
            Rlgl.UpdateVertexBuffer(vbo, p, count * GpuVertex.Size, used * GpuVertex.Size);
        Rlgl.EnableVertexArray(vao);
        GlNative.DrawVertexArray(used, count);
        Rlgl.DisableVertexArray();
        used += count;
    }

    /// <summary>Lets the next frame write from the start of the buffer again.</summary>
    public void NewFrame() => used = 0;

    void Reallocate(int vertices)
    {
        Release();
        Allocate(vertices);
    }

    void Allocate(int vertices)
    {
        capacity = vertices;
        used = 0;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vertices * GpuVertex.Size, true);
        // Locations are the ones the window library binds for these attribute names when it links a program.
        Attribute(ProgramSources.PositionLocation, 3, GlNative.Float, false, 0);
        Attribute(ProgramSources.NormalLocation, 3, GlNative.Float, false, 12);
        Attribute(ProgramSources.UvLocation, 2, GlNative.Float, false, 24);
        Attribute(ProgramSources.ColorLocation, 4, GlNative.UnsignedByte, true, 32);
        Rlgl.DisableVertexArray();
    }

    static void Attribute(uint location, int components, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, type, normalized, GpuVertex.Size, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    void Release()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexArray(vao);
        vao = vbo = 0;
    }

    public void Dispose() => Release();
}
