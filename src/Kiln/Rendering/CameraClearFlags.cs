namespace Kiln;

/// <summary>What a camera clears its target to before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky; drawn as the background colour by these backends.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Keeps the colour already in the target (only depth is cleared).</summary>
    Depth = 3,
    Nothing = 4,
}
