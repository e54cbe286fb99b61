using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// On the liquid mesh inside a box-shaped bottle: tells its shared material the world heights of
/// the bottle's top and bottom and a slosh amount ("_Volum") that jumps to 1 when the bottle moves
/// and decays by 0.003 × <see cref="resetTime"/> per frame. A material without "_Volum" is left alone.
/// </summary>
public sealed class LiquidBox : Behaviour
{
    const string VolumName = "_Volum";
    const float DecayPerFrame = 0.003f;
    static readonly int volumId = Shader.PropertyToID(VolumName);

    /// <summary>Scales the slosh decay.</summary>
    public float resetTime = 1;
    public Material? bottleLiquidMat;
    public BoxCollider? bottleBox;
    public Vector4[] localPos = new Vector4[8];
    /// <summary>(top world y, bottom world y, slosh 0..1).</summary>
    public Vector3 volum;

    protected override void OnEnable()
    {
        bottleLiquidMat = GetComponent<MeshRenderer>()?.SharedMaterial;
        if (!HasVolum()) return;
        Measure();
        (float top, float bottom) = Heights();
        volum = new Vector3(top, bottom, 0);
        Send();
    }

    protected override void Start()
    {
        bottleLiquidMat = GetComponent<Renderer>()?.SharedMaterial;
        if (!HasVolum()) return;
        Transform.HasChanged = false;
        Send();
    }

    protected override void Update()
    {
        if (!HasVolum()) return;
        if (Transform.HasChanged)
        {
            (float top, float bottom) = Heights();
            volum = new Vector3(top, bottom, 1);
            Send();
            Transform.HasChanged = false;
        }
        if (volum.Z > 0)
        {
            volum.Z = MathF.Max(volum.Z - DecayPerFrame * resetTime, 0);
            Send();
        }
    }

    protected override void OnDisable()
    {
        if (!HasVolum()) return;
        Measure();
        (float top, float bottom) = Heights();
        bottleLiquidMat!.SetVector(volumId, new Vector4(top, bottom, 0, 0));
    }

    // Without a box there is no bottle to measure: the object counts as having no liquid level.
    bool HasVolum()
    {
        bottleBox ??= GetComponent<BoxCollider>();
        return !EngineObject.IsNull(bottleLiquidMat) && !EngineObject.IsNull(bottleBox) && bottleLiquidMat.HasProperty(volumId);
    }

    void Send() => bottleLiquidMat!.SetVector(volumId, new Vector4(volum.X, volum.Y, volum.Z, 0));

    /// <summary>The box's eight corners in local space, in the order the shaders were made for.</summary>
    void Measure()
    {
        Vector3 c = bottleBox!.Center, h = bottleBox.Size * 0.5f;
        localPos =
        [
            Corner(c, h, 1, 1, 1), Corner(c, h, -1, -1, -1), Corner(c, h, -1, 1, 1), Corner(c, h, -1, -1, 1),
            Corner(c, h, -1, 1, -1), Corner(c, h, 1, -1, 1), Corner(c, h, 1, -1, -1), Corner(c, h, 1, 1, -1),
        ];
    }

    static Vector4 Corner(Vector3 c, Vector3 h, float x, float y, float z) => new(c.X + x * h.X, c.Y + y * h.Y, c.Z + z * h.Z, 1);

    (float Top, float Bottom) Heights()
    {
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        float top = float.NegativeInfinity, bottom = float.PositiveInfinity;
        foreach (Vector4 corner in localPos)
        {
            float y = Vector4.Transform(corner, m).Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }
        return (top, bottom);
    }
}
