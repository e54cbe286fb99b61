namespace Kiln;

/// <summary>The pixel format a texture stands for; pixels are always held as RGBA bytes.</summary>
public enum TextureFormat
{
    Alpha8,
    RGB24,
    RGBA32,
}
