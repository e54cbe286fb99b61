namespace Kiln;

/// <summary>A named animation with its length in seconds.</summary>
public sealed class AnimationClip(string name = "", float length = 0f) : EngineObject(name)
{
    public float Length { get; set; } = length;

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool IsLooping { get; set; }
}
