using System.Numerics;

namespace Kiln;

/// <summary>Bloom: bright parts of the picture glow into their surroundings.</summary>
public sealed class BloomSettings
{
    /// <summary>Strength of the glow; 0 switches bloom off.</summary>
    public VolumeParameter<float> Intensity { get; } = new(0f);

    /// <summary>Brightness (0..1 per channel) above which a pixel glows.</summary>
    public VolumeParameter<float> Threshold { get; } = new(0.9f);

    /// <summary>How far the glow spreads, 0..1.</summary>
    public VolumeParameter<float> Scatter { get; } = new(0.7f);

    public VolumeParameter<Color> Tint { get; } = new(Color.White);
}

/// <summary>Colour adjustment of the final picture.</summary>
public sealed class ColorAdjustmentSettings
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
public sealed class VignetteSettings
{
    /// <summary>0..1; 0 switches the vignette off.</summary>
    public VolumeParameter<float> Intensity { get; } = new(0f);

    /// <summary>0.01..1: how soft the edge of the vignette is.</summary>
    public VolumeParameter<float> Smoothness { get; } = new(0.2f);

    /// <summary>The centre, in 0..1 of the picture.</summary>
    public VolumeParameter<Vector2> Center { get; } = new(new Vector2(0.5f, 0.5f));

    public VolumeParameter<Color> Color { get; } = new(Kiln.Color.Black);
}

/// <summary>The settings a volume applies: bloom, colour adjustment and vignette.</summary>
public sealed class VolumeProfile
{
    public string Name { get; set; } = "";

    public BloomSettings Bloom { get; } = new();

    public ColorAdjustmentSettings ColorAdjustments { get; } = new();

    public VignetteSettings Vignette { get; } = new();
}
