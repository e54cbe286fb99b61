namespace Kiln;

/// <summary>
/// One setting of a volume profile: its value and whether the profile overrides it. Only
/// overridden settings take part in blending; the others leave what lower volumes gave.
/// </summary>
public sealed class VolumeParameter<T>(T value, bool overridden = false) where T : struct
{
    public T Value { get; set; } = value;

    public bool Overridden { get; set; } = overridden;

    /// <summary>Sets the value and marks it overridden.</summary>
    public void Override(T value)
    {
        Value = value;
        Overridden = true;
    }
}
