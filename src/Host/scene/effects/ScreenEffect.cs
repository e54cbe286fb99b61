/*
 * Supplies the layer-specific half of a picture effect, while its base class PictureEffect handles
 * the shader and material through the overridden properties. Send copies the public fields into
 * the material it is given, so a changed field shows only after the next Send. The three layers
 * are tested independently and can be on together.
 */
using Kiln;

/// <summary>
/// Overlays up to three layers (ice, fire, snow) on its camera's finished picture. Every frame it
/// sends its values to the material of "Hidden/ScreenEffect": the keyword of each layer, and the
/// layer's values only while the layer is on. Scripts and timeline clips drive the fields.
/// </summary>
public sealed class ScreenEffect : PictureEffect
{
    public const string ShaderNameText = "Hidden/ScreenEffect";

    /// <summary>
    /// Property ids are looked up once per class and shared by its instances, which saves a name
    /// lookup on each send.
    /// </summary>
    static readonly int alphaId = Shader.PropertyToID("_AlphaInt");
    static readonly int iceTexId = Shader.PropertyToID("_IceTex");
    static readonly int disIntId = Shader.PropertyToID("_DisInt");
    static readonly int fireTexId = Shader.PropertyToID("_FireTex");
    static readonly int fireSpeedXId = Shader.PropertyToID("_FireDisSpeedX");
    static readonly int fireSpeedYId = Shader.PropertyToID("_FireDisSpeedY");
    static readonly int fireDistortionId = Shader.PropertyToID("_FireDistortion");
    static readonly int snowTexId = Shader.PropertyToID("_SnowTex");
    static readonly int speedX01Id = Shader.PropertyToID("_SpeedX01");
    static readonly int speedY01Id = Shader.PropertyToID("_SpeedY01");
    static readonly int speedX02Id = Shader.PropertyToID("_SpeedX02");
    static readonly int speedY02Id = Shader.PropertyToID("_SpeedY02");
    static readonly int speedX03Id = Shader.PropertyToID("_SpeedX03");
    static readonly int speedY03Id = Shader.PropertyToID("_SpeedY03");

    public float AlphaInt = 1;
    public bool IceEffect;
    public Texture? IceTex;
    /// <summary>
    /// Goes out as "_DisInt" with the ice layer only; the fire layer has its own FireDistortion.
    /// </summary>
    public float DistortionInt = 0.5f;
    public bool FireEffect;
    public Texture? FireTex;
    public float FireDisSpeedX;
    public float FireDisSpeedY = 0.2f;
    public float FireDistortion = 0.2f;
    public bool SnowEffect;
    public Texture? SnowTex;
    public float SpeedX01 = 0.05f;
    public float SpeedY01 = 0.03f;
    public float SpeedX02 = 0.04f;
    public float SpeedY02 = 0.04f;
    public float SpeedX03 = 0.02f;
    public float SpeedY03 = 0.05f;

    /// <summary>
    /// Storage behind the two overrides below: the base class writes both fields and reads back
    /// only the material.
    /// </summary>
    public Shader? ScreenEffectShader;
    public Material? ScreenEffectMaterial;

    protected override string ShaderName => ShaderNameText;

    protected override Shader? EffectShader { set => ScreenEffectShader = value; }

    protected override Material? EffectMaterial { get => ScreenEffectMaterial; set => ScreenEffectMaterial = value; }

    protected override void Send(Material m)
    {
        // Sent whichever layers are on. With ice and snow on and fire off, one call sends 1 + 2 +
        // 7 = 10 values.
        m.SetFloat(alphaId, AlphaInt);
        // Switch has to run for an off layer too, because it also carries the off state to the
        // keyword.
        if (Switch(m, "_ICEEFFECTON", IceEffect))
        {
            m.SetTexture(iceTexId, IceTex);
            m.SetFloat(disIntId, DistortionInt);
        }
        if (Switch(m, "_FIREEFFECTON", FireEffect))
        {
            m.SetTexture(fireTexId, FireTex);
            m.SetFloat(fireSpeedXId, FireDisSpeedX);
            m.SetFloat(fireSpeedYId, FireDisSpeedY);
            m.SetFloat(fireDistortionId, FireDistortion);
        }
        // Snow has one texture but three X/Y speed pairs, sent together.
        if (Switch(m, "_SNOWEFFECTON", SnowEffect))
        {
            m.SetTexture(snowTexId, SnowTex);
            m.SetFloat(speedX01Id, SpeedX01);
            m.SetFloat(speedY01Id, SpeedY01);
            m.SetFloat(speedX02Id, SpeedX02);
            m.SetFloat(speedY02Id, SpeedY02);
            m.SetFloat(speedX03Id, SpeedX03);
            m.SetFloat(speedY03Id, SpeedY03);
        }
    }
}
