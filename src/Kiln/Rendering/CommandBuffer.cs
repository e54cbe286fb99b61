namespace Kiln;

/// <summary>When a camera runs an attached command buffer.</summary>
public enum CameraEvent
{
    /// <summary>After everything else the camera draws, its image hooks included.</summary>
    AfterEverything,
}

/// <summary>
/// A named list of copies a camera runs at a fixed point of its render: each copies a texture
/// (plain or through a material pass) into a render texture or into the camera's own target.
/// </summary>
public sealed class CommandBuffer
{
    readonly List<BlitCommand> blits = [];

    public string Name { get; set; } = "";

    public IReadOnlyList<BlitCommand> Blits => blits;

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the camera's target).</summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = -1) =>
        blits.Add(new BlitCommand(source, destination, material, pass));

    public void Clear() => blits.Clear();

    public override string ToString() => Name;
}

/// <summary>One copy of a command buffer.</summary>
public sealed record BlitCommand(Texture Source, RenderTexture? Destination, Material? Material, int Pass);
