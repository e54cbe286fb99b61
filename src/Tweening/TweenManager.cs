using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln;

namespace Tweening;

/// <summary>
/// The tweens of one engine: creates them, advances the running ones once per frame from the
/// engine's frame hooks, and finds them by target through an index. Every engine gets its own
/// manager on first use; <see cref="Tweens"/> reaches the current engine's.
/// </summary>
public sealed class TweenManager
{
    static readonly ConditionalWeakTable<Engine, TweenManager> managers = new();

    readonly Engine engine;
    // Root tweens in creation order. Killed and nested tweens are skipped and swept out after the
    // pass that found them, so a kill never shifts the list under a running update.
    readonly List<Tween> running = [];
    readonly Dictionary<object, List<Tween>> byTarget = new(ReferenceEqualityComparer.Instance);
    readonly Stack<List<Tween>> spareTargetLists = new();
    int updating;
    bool needsSweep;
    int lateCount;
    int manualCount;

    TweenManager(Engine engine)
    {
        this.engine = engine;
        engine.AddFrameHook(FramePhase.AfterUpdate, UpdateNormal);
        engine.AddFrameHook(FramePhase.AfterLateUpdate, UpdateLate);
    }

    /// <summary>The manager of <paramref name="engine"/>, made and hooked into its frame on first use.</summary>
    public static TweenManager Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return managers.GetValue(engine, static e => new TweenManager(e));
    }

    /// <summary>The manager of the current engine.</summary>
    public static TweenManager Current => Of(Engine.Current);

    public Engine Engine => engine;

    /// <summary>The ease of tweens that set none (and of <see cref="Ease.Unset"/>).</summary>
    public Ease DefaultEase
    {
        get => defaultEase;
        set => defaultEase = value == Ease.Unset ? Ease.OutQuad : value;
    }
    Ease defaultEase = Ease.OutQuad;

    /// <summary>Tweens alive outside sequences (playing or paused).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in running)
                if (t.active && t.parent is null) n++;
            return n;
        }
    }

    // ---- creation ----

    /// <summary>A tween of any value type, through a getter and a setter, with the plugin's arithmetic.</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenPlugin<T> plugin) =>
        Register(new Tweener<T>(this, getter, setter, endValue, duration, plugin));

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(getter, setter, endValue, duration, Plugins.Float);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        To(getter, setter, endValue, duration, Plugins.Vector2);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        To(getter, setter, endValue, duration, Plugins.Vector3);

    public Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        To(getter, setter, endValue, duration, Plugins.Vector4);

    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        To(getter, setter, endValue, duration, Plugins.Quaternion);

    public Tweener<Kiln.Color> To(Func<Kiln.Color> getter, Action<Kiln.Color> setter, Kiln.Color endValue, float duration) =>
        To(getter, setter, endValue, duration, Plugins.Color);

    /// <summary>A tween of a float that lives only in the tween: <paramref name="onUpdate"/> receives every value from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tweener<float> Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var box = new StrongBox<float>(from);
        return To(() => box.Value, v => { box.Value = v; onUpdate(v); }, to, duration).From(from, setImmediately: false);
    }

    /// <summary>A tween along a path that starts where the getter is when the tween starts and goes through <paramref name="waypoints"/>.</summary>
    public PathTween Path(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, float duration,
        PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Register(new PathTween(this, getter, setter, waypoints, duration, type, mode, resolution));

    /// <summary>An empty sequence, playing (pause it to build it for later).</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds, of unscaled time when <paramref name="ignoreTimeScale"/>.</summary>
    public Sequence DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Sequence s = Sequence().AppendInterval(delay).AppendCallback(callback);
        s.isIndependentUpdate = ignoreTimeScale;
        return s;
    }

    // ---- by target ----

    /// <summary>Kills every tween whose target is <paramref name="target"/> (completing each first when <paramref name="complete"/>); answers how many.</summary>
    public int Kill(object target, bool complete = false) => ForTarget(target, complete ? TargetOp.CompleteAndKill : TargetOp.Kill);

    /// <summary>Completes every tween whose target is <paramref name="target"/>; answers how many.</summary>
    public int Complete(object target) => ForTarget(target, TargetOp.Complete);

    public int Pause(object target) => ForTarget(target, TargetOp.Pause);

    public int Play(object target) => ForTarget(target, TargetOp.Play);

    public int Restart(object target) => ForTarget(target, TargetOp.Restart);

    /// <summary>Whether a live tween (outside sequences) has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target, bool onlyPlaying = false)
    {
        if (target is null || !byTarget.TryGetValue(target, out List<Tween>? list)) return false;
        foreach (Tween t in list)
            if (t.active && (!onlyPlaying || t.playing)) return true;
        return false;
    }

    /// <summary>Adds the live tweens of <paramref name="target"/> to <paramref name="into"/>; answers how many.</summary>
    public int TweensOf(object target, List<Tween> into)
    {
        if (target is null || !byTarget.TryGetValue(target, out List<Tween>? list)) return 0;
        int n = 0;
        foreach (Tween t in list)
            if (t.active) { into.Add(t); n++; }
        return n;
    }

    // ---- every tween ----

    /// <summary>Kills every tween, each with its kill callback (completing each first when <paramref name="complete"/>).</summary>
    public int KillAll(bool complete = false) => ForAll(complete ? TargetOp.CompleteAndKill : TargetOp.Kill);

    public int CompleteAll() => ForAll(TargetOp.Complete);

    public int PauseAll() => ForAll(TargetOp.Pause);

    public int PlayAll() => ForAll(TargetOp.Play);

    /// <summary>Drops every tween at once: nothing is completed, no callback runs, values stay where they are.</summary>
    public void Clear()
    {
        updating++;
        try
        {
            for (int i = 0; i < running.Count; i++) DropSilently(running[i]);
        }
        finally { updating--; }
        foreach (List<Tween> list in byTarget.Values)
        {
            list.Clear();
            spareTargetLists.Push(list);
        }
        byTarget.Clear();
        lateCount = manualCount = 0;
        if (updating == 0) SweepAll();
        else needsSweep = true;
    }

    static void DropSilently(Tween t)
    {
        if (!t.active) return;
        t.indexed = false;
        t.KillCore(fireCallbacks: false);
    }

    // ---- frame ----

    /// <summary>Advances the tweens of <see cref="UpdateType.Manual"/> by the given scaled and unscaled seconds.</summary>
    public void ManualUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (manualCount > 0) Run(UpdateType.Manual, deltaTime, unscaledDeltaTime);
    }

    /// <summary>Advances the normal tweens by the given seconds, as the frame hook does; for drivers outside the engine's frame.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime) => Run(UpdateType.Normal, deltaTime, unscaledDeltaTime);

    void UpdateNormal() => Run(UpdateType.Normal, engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime);

    void UpdateLate()
    {
        if (lateCount > 0) Run(UpdateType.Late, engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime);
    }

    void Run(UpdateType type, float dt, float unscaledDt)
    {
        updating++;
        try
        {
            // Tweens made during the pass start in the next one.
            int n = running.Count;
            for (int i = 0; i < n && i < running.Count; i++)
            {
                Tween t = running[i];
                if (!t.active || !t.playing || t.parent is not null || t.updateType != type) continue;
                try { t.Step(t.isIndependentUpdate ? unscaledDt : dt); }
                catch (Exception e)
                {
                    // A failing setter would fail again every frame: report it once and drop the tween.
                    Log.Exception(e);
                    t.KillCore(fireCallbacks: false);
                }
            }
        }
        finally { updating--; }
        if (updating == 0 && needsSweep) SweepAll();
    }

    void SweepAll()
    {
        needsSweep = false;
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            Tween t = running[r];
            if (t.active && t.parent is null) running[w++] = t;
            else t.inRunningList = false;
        }
        running.RemoveRange(w, running.Count - w);
    }

    // ---- bookkeeping used by the tweens ----

    // Tweens join the running list only once fully built, so a constructor that throws leaves nothing behind.
    T Register<T>(T t) where T : Tween
    {
        running.Add(t);
        t.inRunningList = true;
        return t;
    }

    internal void NoteKilled(Tween t)
    {
        if (t.parent is null)
        {
            if (t.updateType == UpdateType.Late) lateCount--;
            else if (t.updateType == UpdateType.Manual) manualCount--;
        }
        if (!t.inRunningList) return;
        if (updating == 0 && running.Count > 0 && ReferenceEquals(running[^1], t))
        {
            running.RemoveAt(running.Count - 1);
            t.inRunningList = false;
        }
        else needsSweep = true;
    }

    internal void NoteNested(Tween t)
    {
        if (t.inRunningList) needsSweep = true;
        if (t.updateType == UpdateType.Late) lateCount--;
        else if (t.updateType == UpdateType.Manual) manualCount--;
    }

    internal void ChangeUpdateType(Tween t, UpdateType type)
    {
        if (t.active && t.parent is null)
        {
            if (t.updateType == UpdateType.Late) lateCount--;
            else if (t.updateType == UpdateType.Manual) manualCount--;
            if (type == UpdateType.Late) lateCount++;
            else if (type == UpdateType.Manual) manualCount++;
        }
        t.updateType = type;
    }

    internal void Index(Tween t)
    {
        if (!byTarget.TryGetValue(t.Target!, out List<Tween>? list))
        {
            list = spareTargetLists.Count > 0 ? spareTargetLists.Pop() : [];
            byTarget.Add(t.Target!, list);
        }
        list.Add(t);
        t.indexed = true;
    }

    internal void Unindex(Tween t)
    {
        t.indexed = false;
        if (t.Target is null || !byTarget.TryGetValue(t.Target, out List<Tween>? list)) return;
        list.Remove(t);
        if (list.Count == 0)
        {
            byTarget.Remove(t.Target);
            spareTargetLists.Push(list);
        }
    }

    enum TargetOp { Kill, CompleteAndKill, Complete, Pause, Play, Restart }

    int ForTarget(object target, TargetOp op)
    {
        if (target is null || !byTarget.TryGetValue(target, out List<Tween>? list) || list.Count == 0) return 0;
        // The callbacks these run may add or kill tweens of the same target: work on a copy.
        int n = list.Count;
        Tween[] copy = ArrayPool<Tween>.Shared.Rent(n);
        list.CopyTo(copy);
        try { return Apply(copy, n, op); }
        finally { ArrayPool<Tween>.Shared.Return(copy, clearArray: true); }
    }

    int ForAll(TargetOp op)
    {
        int n = running.Count;
        if (n == 0) return 0;
        Tween[] copy = ArrayPool<Tween>.Shared.Rent(n);
        running.CopyTo(copy);
        try { return Apply(copy, n, op); }
        finally { ArrayPool<Tween>.Shared.Return(copy, clearArray: true); }
    }

    static int Apply(Tween[] tweens, int n, TargetOp op)
    {
        int done = 0;
        for (int i = 0; i < n; i++)
        {
            Tween t = tweens[i];
            if (!t.active || t.parent is not null) continue;
            done++;
            switch (op)
            {
                case TargetOp.Kill: t.Kill(); break;
                case TargetOp.CompleteAndKill: t.Kill(complete: true); break;
                case TargetOp.Complete: t.Complete(); break;
                case TargetOp.Pause: t.PauseCore(); break;
                case TargetOp.Play: t.PlayCore(); break;
                case TargetOp.Restart: t.RestartCore(includeDelay: true); break;
            }
        }
        return done;
    }
}
