using Kiln;
using Tweening;
using Widgets;

namespace Kel;

/// <summary>A tip that stays for 1.5 s after <see cref="Init"/>, then fades out over 1 s and hides.</summary>
public sealed class TipsItem : Behaviour
{
    public const float TIMER = 1.5f;
    public float mTimer;
    public bool mIsTimer;
    public bool isActive = true;

    /// <summary>Shows the tip and starts its stay again; its alpha is left as it is.</summary>
    public void Init()
    {
        mTimer = TIMER;
        mIsTimer = true;
        isActive = true;
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!mIsTimer) return;
        mTimer -= Time.DeltaTime;
        if (mTimer >= 0) return;
        mIsTimer = false;
        isActive = false;
        if (GetComponent<Widget>() is not { } widget) return;
        SceneObject self = SceneObject;
        TweenSettings.OnComplete(TweenSettings.SetEase(widget.DOFade(0, 1f), Ease.InQuad), () =>
        {
            if (!EngineObject.IsNull(self)) self.SetActive(false);
        });
    }
}
