using System.Numerics;
using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>One vertex as the programs read it: position, normal, texture coordinate and colour, interleaved.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    public const int Size = 36;

    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    public Color32 Color;
}
