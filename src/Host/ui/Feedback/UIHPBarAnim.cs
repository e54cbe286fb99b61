using Kiln;
using Widgets;

namespace Kel;

/// <summary>Drains a health bar's slider smoothly from one value to a lower one over half a second.</summary>
public sealed class UIHPBarAnim : Behaviour
{
    public const float ANIM_TIME = 0.5f;
    public float mCurTime;
    public float mChangeValue;
    public float mFrom;
    public float mTo;
    public float mCurValue;
    public Slider? mSprite;

    // Until the first drain the slider is left to whoever set it: a full bar must not show empty,
    // and the first drain starts from its own starting value rather than from nothing.
    bool played;

    protected override void Start() => mSprite = GetComponent<Slider>();

    protected override void Update()
    {
        mCurTime += Time.DeltaTime;
        if (!played || mSprite is null) return;
        mSprite.value = mCurTime <= ANIM_TIME
            ? mFrom - Lerp(0, mChangeValue, mCurTime / ANIM_TIME) - mCurValue
            : mTo;
    }

    /// <summary>
    /// Drains from <paramref name="from"/> to <paramref name="to"/>; only a fall counts. A drain that
    /// comes while one still runs starts again from that one's starting value.
    /// </summary>
    public void PlayAnim(float from, float to)
    {
        if (!(from > to)) return;
        if (played && mCurTime < ANIM_TIME)
        {
            mCurTime = 0;
            mTo = to;
            mCurValue = 0;
            mChangeValue = mFrom - to;
        }
        else
        {
            mCurValue = 0;
            mCurTime = 0;
            mChangeValue = from - to;
            mFrom = from;
            mTo = to;
        }
        played = true;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
