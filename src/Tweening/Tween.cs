using Kiln;

namespace Tweening;

/// <summary>
/// Anything that runs over time under a <see cref="TweenManager"/>: a <see cref="Tweener{T}"/>,
/// a <see cref="PathTween"/> or a <see cref="Sequence"/>. A tween plays from its creation (after
/// its delay) until it completes or is killed; settings are chained through
/// <see cref="TweenSettings"/> and playback through <see cref="TweenControl"/>.
/// </summary>
public abstract class Tween
{
    // Why the timeline moves: only the frame update and an explicit completion auto-kill a root
    // tween, so Goto and Rewind can park a tween at either end and reuse it.
    internal enum Cause { Update, Complete, Goto, Parent }

    internal readonly TweenManager Manager;
    object? target;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal float delay;
    internal float timeScale = 1f;
    internal Ease ease;
    internal float easeOvershoot = float.NaN;
    internal float easePeriod;
    internal EaseCurve? easeCurve;
    internal EaseFunction? easeFunction;
    internal bool autoKill = true;
    internal bool isIndependentUpdate;
    internal UpdateType updateType;

    internal bool active = true;
    internal bool playing = true;
    internal bool backwards;
    internal bool started;
    internal bool complete;
    internal double position;
    internal float delayElapsed;
    internal Sequence? parent;
    internal bool inRunningList;
    internal bool indexed;
    internal int moves;

    internal TweenCallback? onStart, onUpdate, onStepComplete, onComplete, onRewind, onKill;

    private protected Tween(TweenManager manager)
    {
        Manager = manager;
        ease = manager.DefaultEase;
    }

    /// <summary>The object this tween belongs to, by which it is found, killed or completed; none when not set.</summary>
    public object? Target
    {
        get => target;
        internal set
        {
            if (ReferenceEquals(target, value)) return;
            if (indexed) Manager.Unindex(this);
            target = value;
            if (active && parent is null && value is not null) Manager.Index(this);
        }
    }

    /// <summary>False once killed (or dropped by a clear); a dead tween ignores every call.</summary>
    public bool IsActive => active;

    /// <summary>Whether the tween is advancing: alive, not paused, not at the end it plays towards, and not inside a sequence.</summary>
    public bool IsPlaying => active && playing;

    /// <summary>Whether every loop has played to the end.</summary>
    public bool IsComplete => complete;

    /// <summary>Whether the tween plays towards its start.</summary>
    public bool IsBackwards => backwards;

    /// <summary>Whether the tween is part of a sequence, which then drives it.</summary>
    public bool IsNested => parent is not null;

    /// <summary>The sequence that drives this tween, if any.</summary>
    public Sequence? Parent => parent;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => duration;

    /// <summary>Seconds of all loops, without the delay; infinity when the tween loops forever.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Seconds played, over all loops, without the delay.</summary>
    public float Elapsed => (float)position;

    /// <summary>Seconds of delay already waited.</summary>
    public float DelayElapsed => delayElapsed;

    /// <summary>Number of loops (-1: forever).</summary>
    public int Loops => loops;

    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops => CompletedLoopsAt(position);

    public LoopType LoopType => loopType;

    public float Delay => delay;

    public Ease Ease => easeCurve is not null || easeFunction is not null ? Ease.Custom : ease;

    public bool AutoKill => autoKill;

    /// <summary>Whether the tween runs on unscaled time, unaffected by the engine's time scale.</summary>
    public bool IsIndependentUpdate => isIndependentUpdate;

    public UpdateType UpdateType => updateType;

    /// <summary>The tween's own speed factor (1: real speed).</summary>
    public float TimeScale => timeScale;

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end and runs the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete && parent is null) CompleteCore(kill: false);
        KillCore(fireCallbacks: true);
    }

    /// <summary>Jumps to the end of the last loop (the current one for an endless tween) and runs the completion; auto-kill tweens are then killed. Nested tweens follow their sequence and ignore this.</summary>
    public void Complete()
    {
        if (!active || parent is not null) return;
        CompleteCore(kill: true);
    }

    /// <summary>Moves to <paramref name="seconds"/> (loops included, delay skipped), running the callbacks it passes; plays on afterwards when <paramref name="andPlay"/>, else pauses.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!active || parent is not null) return;
        delayElapsed = delay;
        playing = andPlay;
        MoveTo(Math.Max(0, seconds), fire: true, Cause.Goto);
    }

    internal void CompleteCore(bool kill)
    {
        if (!active) return;
        if (loops < 0) loops = CompletedLoopsAt(position) + 1;
        delayElapsed = delay;
        backwards = false;
        MoveTo(FullDuration, fire: true, kill ? Cause.Complete : Cause.Goto);
    }

    internal void KillCore(bool fireCallbacks)
    {
        if (!active) return;
        active = false;
        playing = false;
        if (indexed) Manager.Unindex(this);
        Manager.NoteKilled(this);
        OnKilled(fireCallbacks);
        if (fireCallbacks) Invoke(onKill);
    }

    private protected virtual void OnKilled(bool fireCallbacks) { }

    internal void PauseCore() => playing = false;

    internal void PlayCore()
    {
        if (!active) return;
        playing = !(backwards ? AtStart : complete);
    }

    internal void PlayDirection(bool towardsStart)
    {
        if (!active) return;
        backwards = towardsStart;
        PlayCore();
    }

    internal void RewindCore(bool includeDelay)
    {
        if (!active || parent is not null) return;
        playing = false;
        bool moved = position > 0 || complete;
        if (started) MoveTo(0, fire: false, Cause.Goto);
        complete = false;
        delayElapsed = includeDelay ? 0 : delay;
        if (moved) Invoke(onRewind);
    }

    internal void RestartCore(bool includeDelay)
    {
        if (!active || parent is not null) return;
        if (started) MoveTo(0, fire: false, Cause.Goto);
        complete = false;
        backwards = false;
        delayElapsed = includeDelay ? 0 : delay;
        playing = true;
    }

    bool AtStart => position <= 0 && (delayElapsed <= 0 || started);

    /// <summary>One frame of a root tween.</summary>
    internal void Step(float dt)
    {
        double dtScaled = dt * timeScale;
        if (!backwards)
        {
            if (delayElapsed < delay)
            {
                delayElapsed += (float)dtScaled;
                if (delayElapsed < delay) return;
                dtScaled = delayElapsed - delay;
                delayElapsed = delay;
            }
            MoveTo(position + dtScaled, fire: true, Cause.Update);
        }
        else MoveTo(position - dtScaled, fire: true, Cause.Update);
    }

    /// <summary>The sequence places this tween at <paramref name="local"/> seconds of its own span (delay included).</summary>
    internal void MoveAsChild(double local, bool fire)
    {
        if (local < delay)
        {
            delayElapsed = (float)Math.Max(0, local);
            if (started) MoveTo(0, fire, Cause.Parent);
            return;
        }
        delayElapsed = delay;
        MoveTo(local - delay, fire, Cause.Parent);
    }

    /// <summary>The tween's place in its sequence's time: delay waited plus seconds played.</summary>
    internal double ChildLocal => delayElapsed + position;

    /// <summary>The tween's whole span in its sequence: delay plus all loops.</summary>
    internal double ChildSpan => delay + (double)duration * Math.Max(1, loops);

    internal void MoveTo(double to, bool fire, Cause cause)
    {
        if (!active) return;
        if (target is EngineObject owner && !owner.IsAlive)
        {
            // The object it animates is gone: nothing is left to drive, and a setter would touch a dead object.
            KillCore(fireCallbacks: true);
            return;
        }
        // A callback may move the tween itself (restart, complete, goto); the move it started
        // then owns the tween and this one stops.
        int move = ++moves;
        if (!started)
        {
            started = true;
            Startup();
            if (fire)
            {
                Invoke(onStart);
                if (Superseded(move)) return;
            }
        }
        double full = loops < 0 ? double.PositiveInfinity : (double)duration * loops;
        if (to < 0) to = 0;
        if (to > full) to = full;
        double from = position;
        position = to;
        Apply(from, to, fire);
        if (Superseded(move)) return;
        if (fire)
        {
            Invoke(onUpdate);
            if (Superseded(move)) return;
            if (onStepComplete is not null)
            {
                int steps = Math.Abs(CompletedLoopsAt(to) - CompletedLoopsAt(from));
                if (to >= full && !complete && steps == 0) steps = 1; // a zero-length loop ends as soon as it is reached
                for (int i = 0; i < steps && !Superseded(move); i++) Invoke(onStepComplete);
                if (Superseded(move)) return;
            }
        }
        bool root = parent is null;
        if (to >= full && !backwards)
        {
            if (complete) return;
            complete = true;
            if (root) playing = false;
            if (fire) Invoke(onComplete);
            // A completion callback may have restarted, reversed or killed the tween; it then lives on.
            if (root && autoKill && !Superseded(move) && complete && !playing && cause is Cause.Update or Cause.Complete)
                KillCore(fireCallbacks: true);
        }
        else
        {
            complete = to >= full;
            if (backwards && to <= 0 && from > 0 && root)
            {
                playing = false;
                if (fire) Invoke(onRewind);
                // An auto-kill tween played back to its start is as finished as one played to its end.
                if (autoKill && !Superseded(move) && !playing && position <= 0 && cause is Cause.Update)
                    KillCore(fireCallbacks: true);
            }
        }
    }

    /// <summary>Whether the move numbered <paramref name="move"/> was ended by a kill or by a newer move from a callback.</summary>
    internal bool Superseded(int move) => !active || move != moves;

    /// <summary>Loops fully played at <paramref name="at"/> seconds.</summary>
    internal int CompletedLoopsAt(double at)
    {
        if (duration <= 0) return at > 0 || complete ? Math.Max(1, loops) : 0;
        if (loops >= 0 && at >= (double)duration * loops) return loops;
        return (int)(at / duration);
    }

    /// <summary>The loop index and eased fraction at <paramref name="at"/> seconds, yoyo loops mirrored.</summary>
    private protected (int Loop, float Eased) EasedAt(double at)
    {
        int loop;
        double local;
        if (duration <= 0)
        {
            loop = Math.Max(1, loops) - 1;
            local = 1;
        }
        else if (loops >= 0 && at >= (double)duration * loops)
        {
            loop = loops - 1;
            local = 1;
        }
        else
        {
            loop = (int)(at / duration);
            local = (at - (double)loop * duration) / duration;
        }
        float t = (float)local;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return (loop, EvaluateEase(t));
    }

    internal float EvaluateEase(float t)
    {
        if (easeCurve is not null) return easeCurve.EvaluateFraction(t);
        if (easeFunction is not null) return easeFunction(t);
        return Eases.Evaluate(ease, t, easeOvershoot, easePeriod);
    }

    /// <summary>Called once, when the tween first starts after its delay: capture start values here.</summary>
    private protected virtual void Startup() { }

    /// <summary>Shows the tween at <paramref name="to"/> seconds; <paramref name="from"/> is where it was.</summary>
    private protected abstract void Apply(double from, double to, bool fire);

    /// <summary>Refuses a change that only makes sense before the tween has started.</summary>
    internal bool CheckNotStarted(string what)
    {
        if (!started) return true;
        Log.Warning($"Tween: {what} ignored, the tween has already started.");
        return false;
    }

    internal void Invoke(TweenCallback? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
