using Kiln;

/// <summary>
/// A radial blur of its camera's finished picture around a centre, with an optional two-colour
/// flash and a colour split, through the material of "Hidden/RadiaBlur_WB". Every frame it sends
/// its values; a switched-off option's values are not sent.
/// </summary>
public sealed class RadiaBlur_WB : PictureEffect
{
    public const string ShaderNameText = "Hidden/RadiaBlur_WB";

    static readonly int levelId = Shader.PropertyToID("_Level");
    static readonly int centerXId = Shader.PropertyToID("_CenterX");
    static readonly int centerYId = Shader.PropertyToID("_CenterY");
    static readonly int bufferRadiusId = Shader.PropertyToID("_BufferRadius");
    static readonly int color01Id = Shader.PropertyToID("_Color01");
    static readonly int color02Id = Shader.PropertyToID("_Color02");
    static readonly int distortionId = Shader.PropertyToID("_DistortionInt");

    public float Level = 10;
    public float BufferRadius = 0.5f;
    public float CenterX = 0.5f;
    public float CenterY = 0.5f;
    public bool WhiteBlackFlash;
    public Color Color01 = new(0, 0, 0, 0.3f);
    public Color Color02 = new(1, 1, 1, 0.7f);
    public bool ColorDistortion;
    public float DistortionInt = 0.05f;

    public Shader? RadiaBlurShader;
    public Material? RadiaBlurMaterial;

    protected override string ShaderName => ShaderNameText;

    protected override Shader? EffectShader { set => RadiaBlurShader = value; }

    protected override Material? EffectMaterial { get => RadiaBlurMaterial; set => RadiaBlurMaterial = value; }

    protected override void Send(Material m)
    {
        m.SetFloat(levelId, Level);
        m.SetFloat(centerXId, CenterX);
        m.SetFloat(centerYId, CenterY);
        m.SetFloat(bufferRadiusId, BufferRadius);
        if (Switch(m, "_WHITEBLACKFLASH", WhiteBlackFlash))
        {
            m.SetColor(color01Id, Color01);
            m.SetColor(color02Id, Color02);
        }
        if (Switch(m, "_COLORDISTORTION", ColorDistortion)) m.SetFloat(distortionId, DistortionInt);
    }
}
