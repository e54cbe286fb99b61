using Kiln;

/// <summary>The projected shadow alone: direction, colour and height, without the rest of the environment block.</summary>
public sealed class RealTimeShadow : Behaviour
{
    /// <summary>Azimuth of the shadow direction, half-turns.</summary>
    public float horizontalDir;
    /// <summary>Elevation of the shadow direction, half-turns.</summary>
    public float verticalDir = 0.5f;
    public float shadowAttenuation = 1.2f;
    public float shadowHeight = 0.01f;
    public Color shadowColor = new(0, 0, 0, 0.4f);

    /// <summary>Writes "_ShadowOffset", "_ShadowColor" and "_ShadowHeight".</summary>
    public void SettingDynamicShadow() =>
        ShadowGlobals.Write(horizontalDir, verticalDir, shadowAttenuation, shadowColor, shadowHeight);

    /// <summary>For tools that change the values while the scene runs.</summary>
    public void OnEdited() => SettingDynamicShadow();

    protected override void OnEnable() => SettingDynamicShadow();
}
