using Kiln;

/// <summary>
/// The radial-blur track's mixer: the clips' values summed by weight, the weight they leave filled
/// with the mixer's own values (which never change). The two switches follow the input of
/// greatest weight (the later one on a tie), so that the clip actually playing sets them; with no
/// input in, they are the mixer's own (off).
/// </summary>
public sealed class RadiaBlurMixer : TimelineBehaviour
{
    public float mLevel = 10;
    public float mBufferRadius = 0.5f;
    public float mCenterX = 0.5f;
    public float mCenterY = 0.5f;
    public bool mWhiteBlackFlash;
    public bool mColorDistortion;
    public Color mColor01 = new(0, 0, 0, 0.3f);
    public Color mColor02 = new(1, 1, 1, 0.7f);
    public float mDistortionInt = 0.05f;
    public RadiaBlur_WB? m_TrackBinding;

    public override void OnGraphStart(Playable playable)
    {
        m_TrackBinding = TimelineSceneSearch.First<RadiaBlur_WB>();
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.Enabled = false;
    }

    public override void OnDestroy(Playable playable)
    {
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.Enabled = false;
    }

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (EngineObject.IsNull(m_TrackBinding)) return;
        float level = 0, radius = 0, centerX = 0, centerY = 0, distortion = 0, total = 0, strongest = 0;
        Color color01 = default, color02 = default;
        bool flash = mWhiteBlackFlash, colorDistortion = mColorDistortion;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInput(i)?.Behaviour is not RadiaBlurBehaviour clip) continue;
            float w = playable.GetInputWeight(i);
            level += w * clip.Level;
            radius += w * clip.BufferRadius;
            centerX += w * clip.CenterX;
            centerY += w * clip.CenterY;
            distortion += w * clip.DistortionInt;
            color01 += clip.Color01 * w;
            color02 += clip.Color02 * w;
            total += w;
            if (w > 0 && w >= strongest)
            {
                strongest = w;
                flash = clip.WhiteBlackFlash;
                colorDistortion = clip.ColorDistortion;
            }
        }
        float r = 1 - total;
        RadiaBlur_WB blur = m_TrackBinding;
        blur.Level = level + r * mLevel;
        blur.BufferRadius = radius + r * mBufferRadius;
        blur.CenterX = centerX + r * mCenterX;
        blur.CenterY = centerY + r * mCenterY;
        blur.DistortionInt = distortion + r * mDistortionInt;
        blur.Color01 = color01 + mColor01 * r;
        blur.Color02 = color02 + mColor02 * r;
        blur.WhiteBlackFlash = flash;
        blur.ColorDistortion = colorDistortion;
    }
}
