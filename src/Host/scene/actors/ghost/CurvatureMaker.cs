using System.Numerics;
using Kiln;

/// <summary>
/// Art-pipeline tool on a bake camera: prepares the camera and the skin's material so that the
/// skin's curvature can be rendered and saved as a picture.
/// </summary>
public sealed class CurvatureMaker : Behaviour
{
    const string Keyword = "_CURVATURE";

    public SceneObject? SkinObj;
    public float curvatureScale = 0.5f;
    public float curvatureGray = 0.5f;
    public int curvatureResolution = 2;
    public bool makeCurvature;
    public Camera? cam;
    public RenderTexture? curvatureRT;

    // 128 · 2^n: beyond 2^5 (4096 pixels) the target would exceed what a texture can be.
    const int MaxResolution = 5;

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        if (cam is not null && cam)
        {
            cam.Enabled = false;
            cam.Orthographic = false;
            cam.UseOcclusionCulling = false;
            cam.AllowHdr = false;
            cam.AllowMsaa = false;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;
            if (SkinObj is not null && SkinObj)
            {
                Vector3 at = SkinObj.Transform.Position;
                cam.Transform.Position = at + new Vector3(10, 0, 0);
                cam.Transform.Rotation = Shoal.LookAlong(Vector3.Normalize(at - cam.Transform.Position), cam.Transform.Rotation);
            }
            if (curvatureRT is not null && curvatureRT) cam.TargetTexture = curvatureRT;
        }
        if (cam is null || !cam || SkinMaterial() is not { } skin) return;
        skin.EnableKeyword(Keyword);
        skin.SetFloat("_CurvatureScale", curvatureScale);
        skin.SetFloat("_CurvatureGray", curvatureGray);
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    /// <summary>Releases any previous target and makes a square one of 128 · 2^<see cref="curvatureResolution"/> pixels.</summary>
    public void createRT()
    {
        if (curvatureRT is not null && curvatureRT) DestroyImmediate(curvatureRT);
        int size = 128 << Math.Clamp(curvatureResolution, 0, MaxResolution);
        curvatureRT = new RenderTexture(size, size, 0) { Name = "PlantsShadow" };
    }

    /// <summary>Writes the texture's pixels as an RGB PNG to the path; bake tooling only, not for the scripts.</summary>
    public static void SaveRenderTextureToPNG(RenderTexture texture, string path)
    {
        RenderTexture? previous = RenderTexture.Active;
        RenderTexture.Active = texture;
        var image = new Texture2D(texture.Width, texture.Height, TextureFormat.RGB24, false);
        image.ReadPixels(new Rect(0, 0, texture.Width, texture.Height), 0, 0);
        image.Apply();
        RenderTexture.Active = previous;
        Kel.SafeFile.WriteAllBytes(path, image.EncodeToPNG());
        DestroyImmediate(image);
    }

    Material? SkinMaterial()
    {
        if (SkinObj is null || !SkinObj) return null;
        Renderer? renderer = SkinObj.GetComponent<Renderer>() ?? SkinObj.GetComponent<SkinnedMeshRenderer>();
        return renderer is not null && renderer ? renderer.SharedMaterial : null;
    }

    void Release()
    {
        if (curvatureRT is not null && curvatureRT) DestroyImmediate(curvatureRT);
        curvatureRT = null;
        if (cam is not null && cam) cam.TargetTexture = null;
        SkinMaterial()?.DisableKeyword(Keyword);
    }
}
