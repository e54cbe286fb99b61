using Kiln;

namespace Kel;

public static partial class LuaDefine
{
    /// <summary>What a looping effect reports as its length: it never ends by itself.</summary>
    public const float LoopingLength = 9999;

    /// <summary>
    /// How long the object's effects play, in seconds: the longest animator clip, or the longest
    /// emitting particle system on the object and below it (inactive ones included);
    /// <see cref="LoopingLength"/> as soon as one emitting system loops.
    /// </summary>
    public static float GetParticleSystemLength(SceneObject? obj)
    {
        if (obj is null || !obj) return 0;
        float longest = getAnimatorMaxAnimTime(obj);
        foreach (ParticleSystem system in obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (!system.EmissionEnabled) continue;
            if (system.Looping) return LoopingLength;
            float length = system.StartDelay + (system.EmissionRate < 0 ? system.StartLifetime : Math.Max(system.Duration, system.StartLifetime));
            longest = Math.Max(longest, length);
        }
        return longest;
    }

    /// <summary>Appends the material to the renderer's materials; nothing when either is missing.</summary>
    public static void AddMaterials(SkinnedMeshRenderer? skinnedRenderer, Material? material)
    {
        if (skinnedRenderer is null || !skinnedRenderer || material is null || !material) return;
        skinnedRenderer.SharedMaterials = [.. skinnedRenderer.SharedMaterials, material];
    }

    // ---- post-processing: the volume's profile, null when it lacks the setting -------------

    public static DepthOfFieldSettings? GetDepthOfField(Volume? volume) => GetPostType<DepthOfFieldSettings>(volume);

    public static BloomSettings? GetBloom(Volume? volume) => GetPostType<BloomSettings>(volume);

    public static VignetteSettings? GetVignette(Volume? volume) => GetPostType<VignetteSettings>(volume);

    public static ChromaticAberrationSettings? GetChromaticAberration(Volume? volume) => GetPostType<ChromaticAberrationSettings>(volume);

    public static LensDistortionSettings? GetLensDistortion(Volume? volume) => GetPostType<LensDistortionSettings>(volume);

    /// <summary>The setting of kind T of the volume's profile, or null.</summary>
    public static T? GetPostType<T>(Volume? volume) where T : VolumeSetting =>
        volume is not null && volume ? volume.Profile?.Get<T>() : null;

    /// <summary>Overrides the bloom's fast mode and diffusion on the object's volume; nothing without one or without bloom.</summary>
    public static void SetBloom(SceneObject? cameraObj, bool fast, float diffusion)
    {
        if (cameraObj is null || !cameraObj || cameraObj.GetComponent<Volume>() is not { } volume || !volume) return;
        if (volume.Profile?.Get<BloomSettings>() is not { } bloom) return;
        bloom.FastMode.Override(fast);
        bloom.Diffusion.Override(diffusion);
    }
}
