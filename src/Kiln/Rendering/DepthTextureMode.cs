namespace Kiln;

/// <summary>The depth picture a camera makes besides its colour picture.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
}
