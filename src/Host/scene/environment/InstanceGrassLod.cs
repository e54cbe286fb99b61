using System.Numerics;
using Kiln;

/// <summary>
/// On the root of a grass patch made of many small mesh renderers: strips the renderer features
/// grass does not need, tints every cluster from a noise texture read at its place on the terrain
/// tile, and hides clusters farther than <see cref="disappearDistance"/> from <see cref="cam"/>,
/// testing again every <see cref="flashTime"/> frames.
/// </summary>
public sealed class InstanceGrassLod : Behaviour
{
    /// <summary>The channel of the noise texture that picks the tint.</summary>
    public enum Channel
    {
        R = 0,
        G = 1,
        B = 2,
        A = 3,
    }

    const string DeltaPositionName = "_DeltaPosition";
    const string RectName = "_LMUV";
    const string TintName = "_GrassColor";
    static readonly int shadowTexId = Shader.PropertyToID("_LMTex");

    /// <summary>Clusters farther than this (world units) from the camera are hidden.</summary>
    public float disappearDistance = 15;
    /// <summary>Frames between visibility tests.</summary>
    public float flashTime = 20;
    public Color randomColor1 = Color.White;
    public Color randomColor2 = Color.White;
    /// <summary>Tint noise; read on the CPU.</summary>
    public Texture2D? noiseTex;
    public Channel noiseChannel = Channel.R;
    /// <summary>Noise tiles per world unit.</summary>
    public float tileNum = 0.1f;
    public Renderer[] grassRenderer = [];
    public Transform[] grassTrans = [];
    public SceneObject? terrainTile;
    public Camera? cam;
    public Texture? shadowTex;
    public Vector4 lightmapUV;
    public MaterialPropertyBlock mb = new();
    public int correctTime = 1;

    protected override void OnEnable()
    {
        grassRenderer = SceneObject.GetComponentsInChildren<MeshRenderer>();
        grassTrans = SceneObject.GetComponentsInChildren<Transform>();
        foreach (Renderer r in grassRenderer)
        {
            r.LightProbes = false;
            r.ReflectionProbes = false;
            r.CastShadows = false;
            r.ReceiveShadows = false;
            r.MotionVectors = false;
        }
        ColourPass();
    }

    protected override void Update()
    {
        ColourPass();
        if (flashTime <= correctTime)
        {
            setLod();
            correctTime = 1;
        }
        else
        {
            correctTime++;
        }
    }

    /// <summary>For tools that change the values while the scene runs: tints and tests visibility again.</summary>
    public void OnEdited()
    {
        ColourPass();
        setLod();
    }

    /// <summary>Gives every cluster its tile position, shadow rectangle and tint; nothing without renderers or a terrain tile.</summary>
    public void ColourPass()
    {
        if (grassRenderer.Length == 0 || EngineObject.IsNull(terrainTile)) return;
        Vector3 tile = terrainTile.Transform.Position;
        mb.Clear();
        bool hasShadow = !EngineObject.IsNull(shadowTex);
        for (int i = 0; i < grassRenderer.Length; i++)
        {
            Renderer r = grassRenderer[i];
            if (EngineObject.IsNull(r)) continue;
            mb.SetVector(DeltaPositionName, new Vector4(tile, 0));
            mb.SetVector(RectName, lightmapUV);
            float d = EngineObject.IsNull(noiseTex) ? 0 : NoiseAt(noiseTex, noiseChannel, tileNum, r.Transform.Position - tile);
            mb.SetColor(TintName, new Color(
                randomColor1.R + (randomColor2.R - randomColor1.R) * d,
                randomColor1.G + (randomColor2.G - randomColor1.G) * d,
                randomColor1.B + (randomColor2.B - randomColor1.B) * d, 1));
            r.SetPropertyBlock(mb);
            if (hasShadow && r.SharedMaterial is { } shared) shared.SetTexture(shadowTexId, shadowTex);
        }
    }

    /// <summary>
    /// The noise at an offset from the tile: z along the texture's width, x along its height, each
    /// the fractional part of its absolute value (negative offsets mirror rather than wrap).
    /// </summary>
    public static float NoiseAt(Texture2D noise, Channel channel, float tilesPerUnit, Vector3 offset)
    {
        float u = Fraction(MathF.Abs(tilesPerUnit * offset.Z)) * noise.Width;
        float v = Fraction(MathF.Abs(tilesPerUnit * offset.X)) * noise.Height;
        Color32 c = noise.GetPixel32(Math.Min((int)u, noise.Width - 1), Math.Min((int)v, noise.Height - 1));
        byte value = channel switch
        {
            Channel.G => c.G,
            Channel.B => c.B,
            Channel.A => c.A,
            _ => c.R,
        };
        return value / 255f;
    }

    static float Fraction(float x) => x - MathF.Floor(x);

    /// <summary>Shows the clusters within <see cref="disappearDistance"/> of the camera and hides the rest.</summary>
    // Each cluster is measured at its own renderer's position, as the colour pass places it: pairing
    // renderers with the patch's transform list by index would measure the wrong objects as soon as
    // one active object of the patch carries no renderer.
    public void setLod()
    {
        if (grassRenderer.Length == 0 || grassTrans.Length == 0 || EngineObject.IsNull(cam)) return;
        Vector3 eye = cam.Transform.Position;
        foreach (Renderer r in grassRenderer)
        {
            if (EngineObject.IsNull(r)) continue;
            r.Enabled = Vector3.Distance(r.Transform.Position, eye) <= disappearDistance;
        }
    }
}
