using Kiln;

/// <summary>
/// The screen-effect track's mixer. Values are not blended: an input whose weight is exactly 1
/// copies its values into the effect (the later of two such inputs wins), and during a cross-fade
/// the effect keeps the values last copied. The <c>m</c> fields are not used.
/// </summary>
public sealed class ScreenEffectMix : TimelineBehaviour
{
    public ScreenEffect? m_TrackBinding;

    public float mAlphaInt = 1;
    public bool mIceEffect;
    public Texture? mIceTex;
    public float mDistortionInt = 0.5f;
    public bool mFireEffect;
    public Texture? mFireTex;
    public float mFireDisSpeedX;
    public float mFireDisSpeedY = 0.2f;
    public float mFireDistortion = 0.2f;
    public bool mSnowEffect;
    public Texture? mSnowTex;
    public float mSpeedX01 = 0.05f;
    public float mSpeedY01 = 0.03f;
    public float mSpeedX02 = 0.04f;
    public float mSpeedY02 = 0.04f;
    public float mSpeedX03 = 0.02f;
    public float mSpeedY03 = 0.05f;

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        m_TrackBinding = binding as ScreenEffect;
        if (EngineObject.IsNull(m_TrackBinding)) return;
        for (int i = 0; i < playable.InputCount; i++)
            if (playable.GetInputWeight(i) == 1f && playable.GetInput(i)?.Behaviour is ScreenEffectBehaviour clip)
                clip.CopyTo(m_TrackBinding);
    }

    public override void OnDestroy(Playable playable)
    {
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.Enabled = false;
    }
}
