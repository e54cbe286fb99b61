namespace Kiln.WindowProbes;

/// <summary>An image hook that copies the picture through a material (red and blue swapped).</summary>
public sealed class SwapEffect : Behaviour, IImageHook
{
    Material? material;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        material ??= new Material(Shader.Find("Probe/SwapRedBlue")!);
        Graphics.Blit(source, destination, material, 0);
    }
}
