using System.Numerics;
using Kiln;
using Tweening;
using Widgets;

namespace Kel;

/// <summary>
/// Plays one entry movement on one transform: a slide by <see cref="vector"/>, a grow from
/// <see cref="StartScale"/>, a fade from <see cref="StartAlpha"/>, a slide with a fade, or a resize.
/// </summary>
public sealed class UIMovement : StartStepBehaviour
{
    public Transform? tweenObject;
    public float delayTime;
    public float time = 0.3f;
    public Vector3 vector = Vector3.Zero;
    public bool isAutoPlay;
    public MovementTrigger trigger = MovementTrigger.Start;
    public float StartScale = 0.2f;
    public float StartAlpha = 0.2f;
    public int Width;
    public int Height;
    public MovementType Type = MovementType.Position;
    public Ease ease = Ease.Linear;
    public bool UnscaleTime = true;
    public Vector3 originalPos;
    public Vector3 originalScale;
    public Quaternion originalRotation;
    /// <summary>The last movement made.</summary>
    public Tween? mTween;
    public bool isStart;

    /// <summary>
    /// Plays the movement and returns its tween (none for a rotation, and for a fade or resize on an
    /// object without a widget). With <paramref name="isForth"/> a slide first jumps away by the offset
    /// and comes back; without, it slides from where it is by the offset.
    /// </summary>
    public Tween? Play(bool isForth)
    {
        if (EngineObject.IsNull(tweenObject)) tweenObject = Transform;
        Transform t = tweenObject;
        TweenManager.Current.Complete(t);
        Widget? widget = t.SceneObject.GetComponent<Widget>();
        Tween? made = Type switch
        {
            MovementType.Position => Delayed(Slide(t, isForth)),
            MovementType.Scale => Delayed(Grow(t)),
            MovementType.Alpha => widget is null ? null : Delayed(Fade(widget)),
            MovementType.PosAndAlpha => SlideAndFade(t, widget),
            MovementType.Size => widget is null ? null : Resize(widget),
            _ => null,
        };
        mTween = made;
        return made;
    }

    /// <summary>Takes the movement of a group's config; the auto-play flag is turned off and the start scale kept.</summary>
    public void SetParam(MovementConfig config)
    {
        tweenObject = EngineObject.IsNull(config.tweenObject) ? Transform : config.tweenObject;
        time = config.time;
        vector = config.vector;
        ease = config.ease;
        Type = config.type;
        StartAlpha = config.OriginAlpha;
        isAutoPlay = false;
    }

    /// <summary>Sets the movement's target, offset, time, ease and type; <paramref name="autoPlay"/> changes nothing.</summary>
    public void SetParam(Transform? target, Vector3 vector, float time, Ease ease, MovementType type, bool autoPlay)
    {
        tweenObject = EngineObject.IsNull(target) ? Transform : target;
        this.time = time;
        this.vector = vector;
        Type = type;
        this.ease = ease;
    }

    /// <summary>Puts a slid or grown transform back where the last play recorded it.</summary>
    public void EndPreview()
    {
        if (EngineObject.IsNull(tweenObject)) return;
        if (Type == MovementType.Position) tweenObject.LocalPosition = originalPos;
        else if (Type == MovementType.Scale) tweenObject.LocalScale = originalScale;
    }

    /// <summary>The start step: plays when auto-playing, then marks the movement started.</summary>
    public new void Start()
    {
        if (isAutoPlay) Play(true);
        isStart = true;
    }

    protected override void StartStep() => Start();

    protected override void OnEnable()
    {
        if (isStart && isAutoPlay && trigger == MovementTrigger.Enable) Play(true);
    }

    protected override void OnDestroy() => mTween?.Kill();

    Tween Slide(Transform t, bool isForth)
    {
        if (isForth)
        {
            originalPos = t.LocalPosition;
            t.LocalPosition = originalPos + vector;
        }
        else originalPos = t.LocalPosition + vector;
        return Shape(t.DOLocalMove(originalPos, time));
    }

    Tween Grow(Transform t)
    {
        originalScale = t.LocalScale;
        t.LocalScale = originalScale * StartScale;
        return Shape(t.DOScale(originalScale, time));
    }

    Tween Fade(Widget widget)
    {
        widget.alpha = StartAlpha;
        return Shape(widget.DOFade(1f, time));
    }

    Sequence SlideAndFade(Transform t, Widget? widget)
    {
        Sequence s = Timed(Tweens.Sequence());
        if (delayTime > 0) s.AppendInterval(delayTime);
        s.Append(Slide(t, isForth: true));
        if (widget is not null)
        {
            Tween fade = Fade(widget);
            s.AppendInterval(-time).Append(fade);
        }
        return s;
    }

    Sequence Resize(Widget widget)
    {
        Tween w = Shape(Tweens.To(() => widget.width, v => widget.width = (int)v, Width, time).SetTarget(widget));
        Tween h = Shape(Tweens.To(() => widget.height, v => widget.height = (int)v, Height, time).SetTarget(widget));
        Sequence s = Timed(Tweens.Sequence());
        if (delayTime > 0)
            s.AppendInterval(delayTime).Append(w).AppendInterval(delayTime).Append(h);
        return s;
    }

    Tween Delayed(Tween tween) =>
        delayTime > 0 ? Timed(Tweens.Sequence()).AppendInterval(delayTime).Append(tween) : tween;

    T Shape<T>(T tween) where T : Tween => TweenSettings.SetUpdate(TweenSettings.SetEase(tween, ease), UnscaleTime);

    // A wrapping sequence only carries the time mode: the ease belongs to the tweens inside.
    Sequence Timed(Sequence sequence) => TweenSettings.SetUpdate(sequence, UnscaleTime);
}
