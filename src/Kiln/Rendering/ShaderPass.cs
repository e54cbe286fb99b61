namespace Kiln;

/// <summary>How a pass mixes its colour into the target.</summary>
public enum BlendMode
{
    /// <summary>Source over destination by the source's alpha.</summary>
    Alpha,
    /// <summary>The source replaces the destination.</summary>
    Off,
    /// <summary>Source times its alpha added to the destination (glows, particles).</summary>
    Additive,
    /// <summary>Source already multiplied by its alpha, over the destination.</summary>
    Premultiplied,
    /// <summary>Destination times source.</summary>
    Multiply,
}

/// <summary>Which faces a pass leaves out, in the engine's winding (clockwise on screen is the front).</summary>
public enum CullMode
{
    Off,
    Back,
    Front,
}

/// <summary>
/// One pass of a packaged shader: its GLSL sources and the fixed state it draws with. A material
/// draws every pass of its shader in order unless a caller names one.
/// </summary>
public sealed class ShaderPass
{
    public string Name { get; init; } = "";

    /// <summary>GLSL of the vertex stage (a version line first); null uses the built-in one.</summary>
    public string? VertexSource { get; init; }

    /// <summary>GLSL of the fragment stage (a version line first); null uses the built-in one.</summary>
    public string? FragmentSource { get; init; }

    public BlendMode Blend { get; init; } = BlendMode.Alpha;

    /// <summary>Whether the pass writes depth; null leaves it to the queue (opaque queues write).</summary>
    public bool? DepthWrite { get; init; }

    public bool DepthTest { get; init; } = true;

    public CullMode Cull { get; init; } = CullMode.Off;

    public override string ToString() => Name.Length > 0 ? Name : "pass";
}
