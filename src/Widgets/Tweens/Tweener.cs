using Kiln;

namespace Widgets;

/// <summary>How a toolkit tween repeats.</summary>
public enum TweenStyle
{
    Once,
    Loop,
    PingPong,
}

/// <summary>The curve a toolkit tween follows.</summary>
public enum TweenMethod
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
}

/// <summary>
/// Base of the toolkit's own tweens (position, scale, alpha, colour): a factor that runs from 0
/// to 1 over <see cref="duration"/> after <see cref="delay"/>, on unscaled time unless told
/// otherwise, and disables itself when a single run ends.
/// </summary>
public abstract class Tweener : Behaviour
{
    float factor;
    float amountPerDelta = 1000f;
    float delayLeft;
    bool begun;

    public TweenStyle style = TweenStyle.Once;
    public TweenMethod method = TweenMethod.Linear;
    public float duration = 1f;
    public float delay;
    public bool ignoreTimeScale = true;

    /// <summary>Called each time a single run (or one leg of a ping-pong) ends.</summary>
    public Action? onFinished;

    /// <summary>The tween that is calling its finished callback.</summary>
    [ThreadStatic] public static Tweener? current;

    /// <summary>Where the tween is, 0..1, before easing.</summary>
    public float tweenFactor
    {
        get => factor;
        set => factor = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>+1 forwards, -1 backwards.</summary>
    public int direction => amountPerDelta < 0 ? -1 : 1;

    float AmountPerDelta => duration > 0 ? 1f / duration : 1000f;

    /// <summary>Starts (or goes on) playing towards 1.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Starts (or goes on) playing towards 0.</summary>
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        amountPerDelta = MathF.Abs(AmountPerDelta) * (forward ? 1 : -1);
        begun = false;
        Enabled = true;
    }

    /// <summary>Goes back to the start of the current direction without playing.</summary>
    public void ResetToBeginning()
    {
        begun = false;
        factor = amountPerDelta < 0 ? 1f : 0f;
        Sample(factor, false);
    }

    /// <summary>Applies the value at a factor.</summary>
    public void Sample(float f, bool isFinished)
    {
        float t = Math.Clamp(f, 0f, 1f);
        t = method switch
        {
            TweenMethod.EaseIn => t * t,
            TweenMethod.EaseOut => 1f - (1f - t) * (1f - t),
            TweenMethod.EaseInOut => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            _ => t,
        };
        OnUpdate(t, isFinished);
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    protected override void Update()
    {
        float dt = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (!begun)
        {
            begun = true;
            delayLeft = delay;
            amountPerDelta = MathF.Abs(AmountPerDelta) * direction;
            return;
        }
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
        }
        factor += amountPerDelta * dt;
        if (style == TweenStyle.Loop)
        {
            if (factor > 1f) factor -= MathF.Floor(factor);
            else if (factor < 0f) factor += MathF.Ceiling(-factor);
        }
        else if (style == TweenStyle.PingPong)
        {
            if (factor > 1f) { factor = 1f - (factor - 1f); amountPerDelta = -amountPerDelta; Finish(false); }
            else if (factor < 0f) { factor = -factor; amountPerDelta = -amountPerDelta; Finish(false); }
        }
        if (style == TweenStyle.Once && (factor > 1f || factor < 0f))
        {
            factor = Math.Clamp(factor, 0f, 1f);
            Sample(factor, true);
            Enabled = false;
            Finish(true);
            return;
        }
        Sample(factor, false);
    }

    void Finish(bool _)
    {
        if (onFinished is null) return;
        Tweener? before = current;
        current = this;
        try { onFinished(); }
        catch (Exception e) { Log.Exception(e); }
        current = before;
    }

    /// <summary>Gets or adds a tween of type T on an object and starts it from its current state.</summary>
    public static T Begin<T>(SceneObject go, float duration, float delay = 0f) where T : Tweener, new()
    {
        T t = go.GetComponent<T>() ?? go.AddComponent<T>();
        t.style = TweenStyle.Once;
        t.duration = duration;
        t.delay = delay;
        t.factor = 0f;
        t.amountPerDelta = MathF.Abs(t.AmountPerDelta);
        t.begun = false;
        t.Enabled = true;
        // A zero duration ends at once; the typed Begin helpers then set the target value, so
        // nothing is sampled here from the previous run's end points.
        if (duration <= 0f)
        {
            t.factor = 1f;
            t.Enabled = false;
        }
        return t;
    }
}
