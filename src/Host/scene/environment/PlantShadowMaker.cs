using System.Numerics;
using Kiln;

/// <summary>
/// On a top-down orthographic camera: hands the baked plant-shadow picture and the world rectangle
/// it covers to the scene shaders. The other fields are scene data for baking that picture, which
/// happens outside the running game.
/// </summary>
public sealed class PlantShadowMaker : Behaviour
{
    static readonly int rectId = Shader.PropertyToID("_LMUV");
    static readonly int textureId = Shader.PropertyToID("_LMTex");

    public SceneObject?[] terrainObjs = [];
    public InstanceGrassLod?[] instanceGrasses = [];
    public int shadowResolution = 2;
    public bool makeShadow;
    /// <summary>The baked plant-shadow image.</summary>
    public Texture? shadowTex;
    /// <summary>Its own camera, taken on enable.</summary>
    public Camera? cam;
    public RenderTexture? shadowRT;

    /// <summary>"_LMUV" = the camera's square (xmin, zmin, xmax, zmax) and "_LMTex" = <see cref="shadowTex"/>; nothing without a camera.</summary>
    public void SetPlantsShadow()
    {
        if (EngineObject.IsNull(cam)) return;
        Vector3 p = cam.Transform.Position;
        float s = cam.OrthographicSize;
        Shader.SetGlobalVector(rectId, new Vector4(p.X - s, p.Z - s, p.X + s, p.Z + s));
        Shader.SetGlobalTexture(textureId, shadowTex);
    }

    protected override void OnEnable()
    {
        cam = GetComponent<Camera>();
        SetPlantsShadow();
    }
}
