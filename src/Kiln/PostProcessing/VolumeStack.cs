/*
 * Holds the post-processing values that result from blending volume profiles for one place and
 * layer mask. VolumeManager.Evaluate calls Reset, then Blend once per contributing volume in
 * ascending priority, and PostProcessing reads the properties afterwards. Each Blend starts from
 * what the one before left, so call order changes the result, and skipping Reset would carry over
 * values from the previous evaluation.
 */
using System.Numerics;

namespace Kiln;

/// <summary>
/// The settings in effect at one place for one set of layers: the defaults, blended towards each
/// volume's overridden settings by that volume's weight, volumes taken from low to high priority.
/// </summary>
public sealed class VolumeStack
{
    public float BloomIntensity { get; private set; }
    public float BloomThreshold { get; private set; }
    public float BloomScatter { get; private set; }
    public Color BloomTint { get; private set; }
    public float PostExposure { get; private set; }
    public float Contrast { get; private set; }
    public float Saturation { get; private set; }
    public Color ColorFilter { get; private set; }
    public float VignetteIntensity { get; private set; }
    public float VignetteSmoothness { get; private set; }
    public Vector2 VignetteCenter { get; private set; }
    public Color VignetteColor { get; private set; }

    public VolumeStack() => Reset();

    public bool BloomActive => BloomIntensity > 0;

    /// <summary>
    /// Compares exactly against the neutral values that Reset restores, so a stack no volume has
    /// changed reads as inactive.
    /// </summary>
    public bool ColorActive => PostExposure != 0 || Contrast != 0 || Saturation != 0 || ColorFilter != Color.White;

    public bool VignetteActive => VignetteIntensity > 0;

    /// <summary>
    /// When false, PostProcessing copies the picture and runs no shader pass of its own.
    /// </summary>
    public bool AnyActive => BloomActive || ColorActive || VignetteActive;

    internal void Reset()
    {
        // The starting values are the initial ones in the settings classes, read without regard to
        // Overridden, so changing one there changes the result wherever no volume overrides it.
        var defaults = new VolumeProfile();
        BloomIntensity = defaults.Bloom.Intensity.Value;
        BloomThreshold = defaults.Bloom.Threshold.Value;
        BloomScatter = defaults.Bloom.Scatter.Value;
        BloomTint = defaults.Bloom.Tint.Value;
        PostExposure = defaults.ColorAdjustments.PostExposure.Value;
        Contrast = defaults.ColorAdjustments.Contrast.Value;
        Saturation = defaults.ColorAdjustments.Saturation.Value;
        ColorFilter = defaults.ColorAdjustments.ColorFilter.Value;
        VignetteIntensity = defaults.Vignette.Intensity.Value;
        VignetteSmoothness = defaults.Vignette.Smoothness.Value;
        VignetteCenter = defaults.Vignette.Center.Value;
        VignetteColor = defaults.Vignette.Color.Value;
    }

    /// <summary>
    /// Evaluate passes t above 0 and at most 1; nothing here clamps it, so a larger t would
    /// overshoot the profile's value.
    /// </summary>
    internal void Blend(VolumeProfile p, float t)
    {
        BloomIntensity = Mix(BloomIntensity, p.Bloom.Intensity, t);
        BloomThreshold = Mix(BloomThreshold, p.Bloom.Threshold, t);
        BloomScatter = Mix(BloomScatter, p.Bloom.Scatter, t);
        BloomTint = Mix(BloomTint, p.Bloom.Tint, t);
        PostExposure = Mix(PostExposure, p.ColorAdjustments.PostExposure, t);
        Contrast = Mix(Contrast, p.ColorAdjustments.Contrast, t);
        Saturation = Mix(Saturation, p.ColorAdjustments.Saturation, t);
        ColorFilter = Mix(ColorFilter, p.ColorAdjustments.ColorFilter, t);
        VignetteIntensity = Mix(VignetteIntensity, p.Vignette.Intensity, t);
        VignetteSmoothness = Mix(VignetteSmoothness, p.Vignette.Smoothness, t);
        VignetteCenter = p.Vignette.Center.Overridden ? Vector2.Lerp(VignetteCenter, p.Vignette.Center.Value, t) : VignetteCenter;
        VignetteColor = Mix(VignetteColor, p.Vignette.Color, t);
    }

    /// <summary>
    /// From 0, a volume with 2 at t = 1 gives 2, then one with 4 at t = 0.5 gives 3.
    /// </summary>
    static float Mix(float current, VolumeParameter<float> p, float t) => p.Overridden ? current + (p.Value - current) * t : current;

    static Color Mix(Color current, VolumeParameter<Color> p, float t) =>
        p.Overridden ? (Color)Vector4.Lerp(current, p.Value, t) : current;
}
