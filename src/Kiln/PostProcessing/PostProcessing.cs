using System.Numerics;

namespace Kiln;

/// <summary>
/// Post-processes the picture of the camera on its object with the volumes of the layers in
/// <see cref="VolumeLayerMask"/>, evaluated at <see cref="VolumeTrigger"/> (the camera by
/// default): bloom (bright-pass, a chain of half-size blurs down and back up, added by
/// intensity), then colour adjustment and vignette. With nothing in effect it only copies.
/// </summary>
public sealed class PostProcessing : Behaviour, IImageHook
{
    const int MaxLevels = 5;
    static readonly int texelSizeId = Shader.PropertyToID("_TexelSize");

    readonly VolumeStack stack = new();
    readonly RenderTexture[] levels = new RenderTexture[MaxLevels];
    Material? material;

    /// <summary>The layers whose volumes apply; all by default.</summary>
    public int VolumeLayerMask { get; set; } = -1;

    /// <summary>Where volumes are evaluated; the camera's own transform when null.</summary>
    public Transform? VolumeTrigger { get; set; }

    /// <summary>The settings in effect in the last frame this camera drew.</summary>
    public VolumeStack Stack => stack;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        VolumeManager.Instance.Evaluate(stack, (VolumeTrigger ?? Transform).Position, VolumeLayerMask);
        if (!stack.AnyActive)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material ??= new Material(PostProcessShader.Get()) { Name = "PostProcessing" };
        int count = 0;
        if (stack.BloomActive)
        {
            material.SetFloat("_Threshold", stack.BloomThreshold);
            material.SetFloat("_Scatter", Math.Clamp(stack.BloomScatter, 0, 1) * 2f);
            int w = Math.Max(1, source.Width / 2), h = Math.Max(1, source.Height / 2);
            levels[0] = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(source, levels[0], material, PostProcessShader.BrightPass);
            count = 1;
            while (count < MaxLevels && w > 2 && h > 2)
            {
                w /= 2;
                h /= 2;
                levels[count] = RenderTexture.GetTemporary(w, h);
                material.SetVector(texelSizeId, Texel(levels[count - 1]));
                Graphics.Blit(levels[count - 1], levels[count], material, PostProcessShader.Downsample);
                count++;
            }
            for (int i = count - 1; i > 0; i--)
            {
                material.SetVector(texelSizeId, Texel(levels[i]));
                Graphics.Blit(levels[i], levels[i - 1], material, PostProcessShader.Upsample);
            }
        }
        material.SetTexture("_BloomTex", count > 0 ? levels[0] : null);
        material.SetFloat("_Intensity", stack.BloomActive ? stack.BloomIntensity : 0);
        material.SetColor("_BloomTint", stack.BloomTint);
        material.SetVector("_ColorParams", new Vector4(stack.PostExposure, stack.Contrast, stack.Saturation, 0));
        material.SetColor("_ColorFilter", stack.ColorFilter);
        material.SetVector("_VignetteParams", new Vector4(stack.VignetteIntensity, stack.VignetteSmoothness, stack.VignetteCenter.X, stack.VignetteCenter.Y));
        material.SetColor("_VignetteColor", stack.VignetteColor);
        Graphics.Blit(source, destination, material, PostProcessShader.Final);
        for (int i = 0; i < count; i++) RenderTexture.ReleaseTemporary(levels[i]);
    }

    static Vector4 Texel(RenderTexture t) => new(1f / t.Width, 1f / t.Height, t.Width, t.Height);
}
