using System.Numerics;
using Kiln;

/// <summary>
/// The scene's environment block: shadow, darkening, wind, fog and the scene specular direction,
/// written to the global shader state that the scene shaders read. The darkening is sent again every
/// frame, so a timeline that drives <see cref="brightness"/> reaches the shaders in the same frame.
/// </summary>
public sealed class SceneParameters : Behaviour
{
    static readonly int windId = Shader.PropertyToID("_WindFarm");
    static readonly int fogParamId = Shader.PropertyToID("_FogParam");
    static readonly int fogColorId = Shader.PropertyToID("_FogColor");
    static readonly int specularDirId = Shader.PropertyToID("_SceneSpecularDir");

    public const string FogKeyword = "_USEFOG";
    public const string SpecularKeyword = "_SCENESPECULAR";

    /// <summary>Switches the scene specular direction on.</summary>
    public bool sceneSpecularDir;
    /// <summary>Elevation of the specular direction, radians.</summary>
    public float vDir = 0.785f;
    /// <summary>Azimuth of the specular direction, radians.</summary>
    public float hDir;
    /// <summary>Azimuth of the shadow direction, half-turns.</summary>
    public float horizontalDir;
    /// <summary>Elevation of the shadow direction, half-turns.</summary>
    public float verticalDir = 0.5f;
    public float shadowAttenuation = 1.2f;
    public float shadowHeight = 0.01f;
    public Color shadowColor = new(0, 0, 0, 0.4f);
    public Vector4 windFarm = new(1, 0, 1, 1);
    public bool useFog;
    public Color fogColor = new(0, 0, 0, 1);
    public Vector4 fogParameters = new(0, 120, 30, -10);
    /// <summary>"_ProgramDark": 1 leaves the scene as lit.</summary>
    public float brightness = 1;
    public int brightnessID = Shader.PropertyToID("_ProgramDark");

    /// <summary>Writes the whole block: shadow and darkening, wind, fog, then the specular direction.</summary>
    public void ActiveSceneParam()
    {
        ShadowGlobals.Write(horizontalDir, verticalDir, shadowAttenuation, shadowColor, shadowHeight);
        Shader.SetGlobalFloat(brightnessID, brightness);
        Shader.SetGlobalVector(windId, windFarm);
        if (useFog)
        {
            Shader.EnableKeyword(FogKeyword);
            Shader.SetGlobalVector(fogParamId, fogParameters);
            Shader.SetGlobalColor(fogColorId, fogColor);
        }
        else
        {
            // The fog values stay as they were; only the switch goes off.
            Shader.DisableKeyword(FogKeyword);
        }
        if (sceneSpecularDir)
        {
            Shader.EnableKeyword(SpecularKeyword);
            Shader.SetGlobalVector(specularDirId, SpecularDirection(vDir, hDir));
        }
        else
        {
            Shader.DisableKeyword(SpecularKeyword);
        }
    }

    /// <summary>The unit specular direction of an elevation and an azimuth in radians (w = 0).</summary>
    public static Vector4 SpecularDirection(float vDir, float hDir) =>
        new(MathF.Cos(vDir) * MathF.Sin(hDir), MathF.Sin(vDir), MathF.Cos(vDir) * MathF.Cos(hDir), 0);

    /// <summary>For tools that change the values while the scene runs: writes the block again.</summary>
    public void OnEdited() => ActiveSceneParam();

    protected override void OnEnable() => ActiveSceneParam();

    protected override void Update() => Shader.SetGlobalFloat(brightnessID, brightness);

    protected override void OnDisable()
    {
        // Not the field's own default: the shaders' "no wind" value.
        Shader.SetGlobalVector(windId, new Vector4(1, 0, 0, 1));
        Shader.DisableKeyword(FogKeyword);
        Shader.DisableKeyword(SpecularKeyword);
    }
}
