using System.Collections;
using System.Numerics;
using Kiln;
using Tweening;
using Widgets;

namespace Kel;

/// <summary>
/// Reward icons that play an intro clip and then fly to a target, each at its own pace; when all
/// have arrived the effect destroys its parent (or hides itself for reuse).
/// </summary>
public sealed class ItemFloatEffect : Behaviour
{
    public const float DURATION = 0.6f;
    public const float DURATION_MIN = 0.2f;
    public const float DURATION_MAX = 0.8f;
    public const float OUT_TRAN = 0f;
    public const float IN_TRAN = 2f;
    const string IntroClip = "eff_ui_itemfloat";

    /// <summary>The flight's ease, from 0 at the start to 1 on arrival.</summary>
    public EaseCurve moveCurve = EaseCurve.Linear();
    public ClipPlayback? mPlayAnimation;
    /// <summary>Child index → arrived.</summary>
    public Dictionary<int, bool> mCompleteList = [];
    /// <summary>Where the icons fly, in the world.</summary>
    public Vector3 mTargetPos;
    public float durationTime = DURATION;
    public float minTime = DURATION_MIN;
    public float maxTime = DURATION_MAX;
    /// <summary>Keeps the curve and times set on the component instead of the standard ones.</summary>
    public bool defaultSetting;
    /// <summary>Destroys the parent at the end; off hides the effect for reuse.</summary>
    public bool mIsDestroyed = true;
    public List<Tween> mTweens = [];
    public string mSpriteName = "";
    public string mAtlasPath = "";

    /// <summary>The generator of the icons' flight times; tests give their own.</summary>
    internal Random random = new();

    /// <summary>Shows the icons (the sprite of the atlas at the path), plays the intro and flies them to the world position.</summary>
    public void Init(string atlasPath, string spriteName, Vector3 worldPosition)
    {
        mPlayAnimation = GetComponent<ClipPlayback>();
        if (mPlayAnimation?.animator is { } a) a.UpdateMode = AnimatorUpdateMode.Unscaled;
        if (worldPosition == Vector3.Zero && EventSystem.mainCamera is null) return;
        mSpriteName = spriteName;
        mAtlasPath = atlasPath;
        mTargetPos = worldPosition;
        if (!defaultSetting)
        {
            moveCurve = new EaseCurve(new CurveKey(0, 0, 0, 0), new CurveKey(1, 1, IN_TRAN, OUT_TRAN));
            durationTime = DURATION;
            minTime = DURATION_MIN;
            maxTime = DURATION_MAX;
        }
        if (mPlayAnimation is not null && string.IsNullOrEmpty(mPlayAnimation.clipName))
        {
            mPlayAnimation.animator = GetComponent<Animator>();
            mPlayAnimation.clipName = IntroClip;
            if (mPlayAnimation.animator is { } animator) animator.UpdateMode = AnimatorUpdateMode.Unscaled;
        }
        Play();
    }

    internal void Play()
    {
        SetItemIcons();
        if (mPlayAnimation is not null)
        {
            mPlayAnimation.onFinished.Clear();
            mPlayAnimation.onFinished.Add(Fly);
        }
        if (Transform.Parent is { } parent)
            foreach (ParticleSystem p in parent.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) p.Play();
        if (mPlayAnimation is not null) mPlayAnimation.Play(true);
        else Fly();
    }

    internal void SetItemIcons()
    {
        Atlas? atlas = GameEntry.Resource is null ? null : ResourceManager.Instance?.LoadAsset<Atlas>(mAtlasPath, true);
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.SetActive(true);
            if (child.SceneObject.GetComponent<Sprite>() is not { } sprite) continue;
            if (atlas is not null) sprite.atlas = atlas;
            sprite.spriteName = mSpriteName;
        }
    }

    internal bool IsCompleted()
    {
        foreach (bool arrived in mCompleteList.Values)
            if (!arrived) return false;
        return true;
    }

    internal void DestroySelf()
    {
        if (mIsDestroyed)
        {
            if (Transform.Parent is { } parent) EngineObject.Destroy(parent.SceneObject);
            else EngineObject.Destroy(SceneObject);
        }
        else SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        foreach (Tween t in mTweens) t.Kill();
        if (mIsDestroyed)
        {
            if (Transform.Parent is { } parent) EngineObject.Destroy(parent.SceneObject);
        }
        else
            foreach (Transform child in Transform.Children) child.SceneObject.SetActive(false);
    }

    // The icons nearer the target than the origin's distance arrive sooner, the farther ones later.
    void Fly()
    {
        if (!IsAlive || !SceneObject.ActiveInHierarchy) return;
        mCompleteList.Clear();
        Vector3 target = mTargetPos;
        float m = target.Length();
        int count = Transform.ChildCount;
        var flights = new List<(Transform Child, int Index, float Seconds)>(count);
        for (int k = 0; k < count; k++)
        {
            Transform child = Transform.GetChild(k);
            float d = (target - child.Position).Length() - m;
            mCompleteList[k] = false;
            float seconds = count == 1 ? durationTime
                : d > 0 ? Range(minTime, durationTime)
                : Range(durationTime, maxTime);
            flights.Add((child, k, seconds));
        }
        StartRoutine(WaitForArrivals());
        foreach ((Transform child, int index, float seconds) in flights)
        {
            Tween t = TweenSettings.SetEase(TweenSettings.SetUpdate(child.DOMove(target, seconds), true), moveCurve);
            TweenSettings.OnComplete(t, () =>
            {
                if (!EngineObject.IsNull(child)) child.SceneObject.SetActive(true);
                mCompleteList[index] = true;
            });
            mTweens.Add(t);
        }
    }

    IEnumerator WaitForArrivals()
    {
        while (!IsCompleted()) yield return null;
        DestroySelf();
    }

    float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);
}
