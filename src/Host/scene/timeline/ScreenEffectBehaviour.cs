using Kiln;

/// <summary>
/// One screen-effect clip in a playing graph: switches the bound effect on at its first frame and
/// off when the clip stops. The switch-on happens once in the behaviour's life: a graph that plays
/// the clip again without being rebuilt does not switch the effect on again.
/// </summary>
public sealed class ScreenEffectBehaviour : TimelineBehaviour
{
    public float AlphaInt = 1;
    public bool IceEffect;
    public Texture? IceTex;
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

    public ScreenEffect? m_TrackBinding;
    public bool isSend;

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (isSend) return;
        isSend = true;
        m_TrackBinding = binding as ScreenEffect;
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.Enabled = true;
    }

    public override void OnPause(Playable playable, FrameInfo info)
    {
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.Enabled = false;
    }

    /// <summary>Writes the seventeen values into the effect.</summary>
    internal void CopyTo(ScreenEffect effect)
    {
        effect.AlphaInt = AlphaInt;
        effect.IceEffect = IceEffect;
        effect.IceTex = IceTex;
        effect.DistortionInt = DistortionInt;
        effect.FireEffect = FireEffect;
        effect.FireTex = FireTex;
        effect.FireDisSpeedX = FireDisSpeedX;
        effect.FireDisSpeedY = FireDisSpeedY;
        effect.FireDistortion = FireDistortion;
        effect.SnowEffect = SnowEffect;
        effect.SnowTex = SnowTex;
        effect.SpeedX01 = SpeedX01;
        effect.SpeedY01 = SpeedY01;
        effect.SpeedX02 = SpeedX02;
        effect.SpeedY02 = SpeedY02;
        effect.SpeedX03 = SpeedX03;
        effect.SpeedY03 = SpeedY03;
    }
}
