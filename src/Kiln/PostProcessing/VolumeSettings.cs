using System.Numerics;

namespace Kiln;

/// <summary>One kind of setting a volume profile can carry.</summary>
public abstract class VolumeSetting
{
}

/// <summary>Bloom: bright parts of the picture glow into their surroundings.</summary>
public sealed class BloomSettings : VolumeSetting
{
    /// <summary>Strength of the glow; 0 switches bloom off.</summary>
    public VolumeParameter<float> Intensity { get; } = new(0f);

    /// <summary>Brightness (0..1 per channel) above which a pixel glows.</summary>
    public VolumeParameter<float> Threshold { get; } = new(0.9f);

    /// <summary>How far the glow spreads, 0..1.</summary>
    public VolumeParameter<float> Scatter { get; } = new(0.7f);

    public VolumeParameter<Color> Tint { get; } = new(Color.White);

    /// <summary>The cheaper, lower-quality glow.</summary>
    public VolumeParameter<bool> FastMode { get; } = new(false);

    /// <summary>How widely the glow diffuses, 1..10.</summary>
    public VolumeParameter<float> Diffusion { get; } = new(7f);
}

/// <summary>Colour adjustment of the final picture.</summary>
public sealed class ColorAdjustmentSettings : VolumeSetting
{
    /// <summary>Exposure change in stops (the picture is multiplied by 2^value).</summary>
    public VolumeParameter<float> PostExposure { get; } = new(0f);

    /// <summary>-100..100; 0 leaves the contrast.</summary>
    public VolumeParameter<float> Contrast { get; } = new(0f);

    /// <summary>-100..100; -100 is grey, 0 leaves the colours.</summary>
    public VolumeParameter<float> Saturation { get; } = new(0f);

    public VolumeParameter<Color> ColorFilter { get; } = new(Color.White);
}

/// <summary>Darkening towards the picture's edges.</summary>
public sealed class VignetteSettings : VolumeSetting
{
    /// <summary>0..1; 0 switches the vignette off.</summary>
    public VolumeParameter<float> Intensity { get; } = new(0f);

    /// <summary>0.01..1: how soft the edge of the vignette is.</summary>
    public VolumeParameter<float> Smoothness { get; } = new(0.2f);

    /// <summary>The centre, in 0..1 of the picture.</summary>
    public VolumeParameter<Vector2> Center { get; } = new(new Vector2(0.5f, 0.5f));

    public VolumeParameter<Color> Color { get; } = new(Kiln.Color.Black);
}

/// <summary>Blur by distance from a focus plane (carried for the scripts; not drawn yet).</summary>
public sealed class DepthOfFieldSettings : VolumeSetting
{
    public VolumeParameter<float> FocusDistance { get; } = new(10f);

    public VolumeParameter<float> Aperture { get; } = new(5.6f);

    public VolumeParameter<float> FocalLength { get; } = new(50f);
}

/// <summary>Colour fringes towards the picture's edges (carried for the scripts; not drawn yet).</summary>
public sealed class ChromaticAberrationSettings : VolumeSetting
{
    public VolumeParameter<float> Intensity { get; } = new(0f);
}

/// <summary>Barrel or pincushion distortion of the picture (carried for the scripts; not drawn yet).</summary>
public sealed class LensDistortionSettings : VolumeSetting
{
    public VolumeParameter<float> Intensity { get; } = new(0f);

    public VolumeParameter<float> Scale { get; } = new(1f);
}

/// <summary>
/// The settings a volume applies. Bloom, colour adjustment and vignette are always carried (the
/// drawing reads them); the other kinds only once added.
/// </summary>
public sealed class VolumeProfile
{
    readonly List<VolumeSetting> settings;

    public VolumeProfile() => settings = [Bloom, ColorAdjustments, Vignette];

    public string Name { get; set; } = "";

    public BloomSettings Bloom { get; } = new();

    public ColorAdjustmentSettings ColorAdjustments { get; } = new();

    public VignetteSettings Vignette { get; } = new();

    /// <summary>The setting of kind T the profile carries, or null.</summary>
    public T? Get<T>() where T : VolumeSetting
    {
        foreach (VolumeSetting s in settings)
            if (s is T found) return found;
        return null;
    }

    /// <summary>The setting of kind T, added when the profile does not carry one yet.</summary>
    public T Add<T>() where T : VolumeSetting, new()
    {
        if (Get<T>() is { } existing) return existing;
        var added = new T();
        settings.Add(added);
        return added;
    }
}
