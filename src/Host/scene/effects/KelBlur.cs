using System.Collections;
using Kiln;
using Widgets;

/// <summary>
/// A blurred still of the screen for a backdrop: at the end of the frame (user interface included)
/// it captures the screen, runs it through the four passes of <see cref="blurMat"/> at
/// 1/<see cref="DownResolution"/> of its size and shows the result on the texture widget of its object.
/// </summary>
public sealed class KelBlur : Behaviour
{
    const int PassCount = 4;

    /// <summary>The blur material; it needs at least four passes.</summary>
    public Material? blurMat;
    /// <summary>Divisor of the working size; values below 1 count as 1.</summary>
    public int DownResolution = 2;
    public int blurTexID = Shader.PropertyToID("_MainTex");
    /// <summary>The current blurred still; released by the next capture and when the object goes.</summary>
    public RenderTexture? blurTex;

    /// <summary>Starts a capture; the result appears on the texture widget at the end of this frame.</summary>
    public void GetBlurRenderTexture() => StartRoutine(Capture());

    IEnumerator Capture()
    {
        yield return new WaitForEndOfFrame();
        Material? material = blurMat;
        TextureWidget? widget = GetComponent<TextureWidget>();
        if (EngineObject.IsNull(material) || material.Shader.PassCount < PassCount || widget is null)
        {
            Log.Error($"KelBlur {Name}: needs a blur material of {PassCount} passes and a texture widget on its object.");
            yield break;
        }
        ReleaseStill();
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        if (DownResolution < 1) Log.Warning($"KelBlur {Name}: DownResolution {DownResolution} is below 1; 1 is used.");
        RenderTexture still = RenderTexture.GetTemporary(shot.Width, shot.Height, 0, RenderTextureFormat.Default);
        try { Blur(shot, material, still, DownResolution); }
        finally { EngineObject.Destroy(shot); }
        blurTex = still;
        widget.mainTexture = still;
    }

    /// <summary>
    /// The four passes: <paramref name="source"/> shrunk into the first working texture (pass 0),
    /// blurred across (1) and down (2), and grown into <paramref name="destination"/> (3). The working
    /// textures go back to the pool whatever happens.
    /// </summary>
    internal static void Blur(Texture source, Material material, RenderTexture destination, int downResolution)
    {
        (int w, int h) = WorkingSize(source.Width, source.Height, downResolution);
        RenderTexture first = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default);
        RenderTexture second = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default);
        RenderTexture third = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default);
        try
        {
            Graphics.Blit(source, first, material, 0);
            Graphics.Blit(first, second, material, 1);
            Graphics.Blit(second, third, material, 2);
            Graphics.Blit(third, destination, material, 3);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(first);
            RenderTexture.ReleaseTemporary(second);
            RenderTexture.ReleaseTemporary(third);
        }
    }

    /// <summary>The size of the three working textures: the screen divided by the divisor, at least 1 x 1.</summary>
    public static (int Width, int Height) WorkingSize(int width, int height, int downResolution)
    {
        // A script may write 0 (a division by zero) or a divisor larger than the screen (an empty texture).
        int d = Math.Max(1, downResolution);
        return (Math.Max(1, width / d), Math.Max(1, height / d));
    }

    void ReleaseStill()
    {
        if (EngineObject.IsNull(blurTex)) return;
        RenderTexture.ReleaseTemporary(blurTex);
        blurTex = null;
    }

    protected override void OnDestroy() => ReleaseStill();
}
