using Kiln;

namespace Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Appends go to an append
/// point that every append moves on and an interval moves by its length (backwards for a negative
/// one); the sequence lasts until the latest end of anything in it. Nested tweens are driven by the
/// sequence alone: their own time scale and update settings do not apply. A sequence can be built
/// until it starts.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Item> items = [];
    double appendAt;
    double lastStart;
    double sequencePosition;

    internal Sequence(TweenManager manager) : base(manager) { }

    /// <summary>The number of tweens and callbacks placed in the sequence.</summary>
    public int Count => items.Count;

    /// <summary>Where the next <see cref="Append"/> goes, in seconds.</summary>
    public float AppendPosition => (float)appendAt;

    /// <summary>Adds <paramref name="tween"/> at the append point, which moves to its end.</summary>
    public Sequence Append(Tween tween)
    {
        if (!Accept(tween)) return this;
        Place(new Item(appendAt, tween, null));
        appendAt += tween.ChildSpan;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of whatever was added last (0 when empty), so they play together.</summary>
    public Sequence Join(Tween tween)
    {
        if (!Accept(tween)) return this;
        Place(new Item(lastStart, tween, null));
        appendAt = Math.Max(appendAt, lastStart + tween.ChildSpan);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/>; the append point moves past it when it ends later.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (!Accept(tween)) return this;
        double at = Math.Max(0, atSeconds);
        Place(new Item(at, tween, null));
        appendAt = Math.Max(appendAt, at + tween.ChildSpan);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start and moves everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Accept(tween)) return this;
        double span = tween.ChildSpan;
        Shift(span);
        Place(new Item(0, tween, null));
        lastStart = 0;
        return this;
    }

    /// <summary>Moves the append point by <paramref name="seconds"/>; a negative interval moves it back, so the next append overlaps what came before.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CheckBuildable()) return this;
        appendAt = Math.Max(0, appendAt + seconds);
        duration = Math.Max(duration, (float)appendAt);
        return this;
    }

    /// <summary>Moves everything later by <paramref name="seconds"/> (positive only).</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CheckBuildable() || seconds <= 0) return this;
        Shift(seconds);
        return this;
    }

    /// <summary>Adds a callback at the append point.</summary>
    public Sequence AppendCallback(TweenCallback callback) => InsertCallback((float)appendAt, callback);

    /// <summary>Adds a callback that runs whenever the sequence passes <paramref name="atSeconds"/>, in either direction.</summary>
    public Sequence InsertCallback(float atSeconds, TweenCallback callback)
    {
        if (!CheckBuildable() || callback is null) return this;
        double at = Math.Max(0, atSeconds);
        Place(new Item(at, null, callback));
        appendAt = Math.Max(appendAt, at);
        return this;
    }

    /// <summary>The tweens placed in the sequence with their start times, in time order.</summary>
    public IEnumerable<(float Start, Tween Tween)> Children()
    {
        foreach (Item item in items)
            if (item.Tween is not null) yield return ((float)item.Start, item.Tween);
    }

    bool CheckBuildable()
    {
        if (!active) return false;
        if (started || parent is not null)
        {
            Log.Warning("Sequence: cannot add to a sequence that has started or is nested.");
            return false;
        }
        return true;
    }

    bool Accept(Tween tween)
    {
        if (!CheckBuildable() || tween is null) return false;
        if (!tween.active || tween.parent is not null || tween.started || tween.Manager != Manager)
        {
            Log.Warning("Sequence: a tween that is killed, started, nested or of another engine cannot be added.");
            return false;
        }
        for (Sequence? s = this; s is not null; s = s.parent)
            if (ReferenceEquals(s, tween))
            {
                Log.Warning("Sequence: a sequence cannot contain itself.");
                return false;
            }
        if (tween.loops < 0)
        {
            // An endless tween would make the sequence endless from its first insert.
            Log.Warning("Sequence: an endlessly looping tween plays one loop inside a sequence.");
            tween.loops = 1;
        }
        Manager.NoteNested(tween);
        tween.parent = this;
        tween.playing = false;
        if (tween.indexed) Manager.Unindex(tween);
        return true;
    }

    void Place(Item item)
    {
        // Stable by start time: items at the same time keep the order they were added in.
        int i = items.Count;
        while (i > 0 && items[i - 1].Start > item.Start) i--;
        items.Insert(i, item);
        lastStart = item.Start;
        double end = item.Start + (item.Tween?.ChildSpan ?? 0);
        duration = Math.Max(duration, (float)end);
    }

    void Shift(double seconds)
    {
        for (int i = 0; i < items.Count; i++) items[i].Start += seconds;
        appendAt += seconds;
        lastStart += seconds;
        duration += (float)seconds;
    }

    private protected override void OnKilled(bool fireCallbacks)
    {
        foreach (Item item in items) item.Tween?.KillCore(fireCallbacks);
    }

    private protected override void Apply(double from, double to, bool fire)
    {
        int move = moves;
        (int fromLoop, double fromAt) = TimelineAt(from);
        (int toLoop, double toAt) = TimelineAt(to);
        if (fromLoop == toLoop)
        {
            Traverse(toAt, fire, move);
            return;
        }
        if (toLoop > fromLoop)
        {
            Traverse(LoopEndAt(fromLoop), fire, move);
            if (Superseded(move)) return;
            if (loopType == LoopType.Yoyo) Traverse(LoopStartAt(toLoop), fire: false, move);
            else
            {
                Traverse(0, fire: false, move);
                ResetCallbacks(passed: false);
            }
        }
        else
        {
            Traverse(LoopStartAt(fromLoop), fire, move);
            if (Superseded(move)) return;
            if (loopType == LoopType.Yoyo) Traverse(LoopEndAt(toLoop), fire: false, move);
            else
            {
                Traverse(duration, fire: false, move);
                ResetCallbacks(passed: true);
            }
        }
        if (!Superseded(move)) Traverse(toAt, fire, move);
    }

    // Yoyo loops run the timeline backwards every second loop; restart and incremental loops
    // always run it forwards (a timeline has no single value to add on).
    (int Loop, double At) TimelineAt(double at)
    {
        if (duration <= 0) return (0, 0);
        int loop;
        double local;
        if (loops >= 0 && at >= (double)duration * loops)
        {
            loop = loops - 1;
            local = duration;
        }
        else
        {
            loop = (int)(at / duration);
            local = at - (double)loop * duration;
        }
        bool reversed = loopType == LoopType.Yoyo && (loop & 1) == 1;
        return (loop, reversed ? duration - local : local);
    }

    double LoopStartAt(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration : 0;

    double LoopEndAt(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1 ? 0 : duration;

    void ResetCallbacks(bool passed)
    {
        foreach (Item item in items)
            if (item.Callback is not null) item.Passed = passed;
    }

    /// <summary>
    /// Moves the timeline to <paramref name="at"/>, updating every item the move passes. A long
    /// frame can pass several callbacks: the tweens are brought to each callback's time before it
    /// runs, so callbacks and tween ends come in the order of the timeline.
    /// </summary>
    void Traverse(double at, bool fire, int move)
    {
        if (at >= sequencePosition)
        {
            for (int i = 0; i < items.Count; i++)
            {
                Item item = items[i];
                if (item.Start > at) break;
                if (item.Callback is null || item.Passed) continue;
                MoveTweens(item.Start, fire, move);
                if (Superseded(move)) return;
                item.Passed = true;
                if (fire) Invoke(item.Callback);
                if (Superseded(move)) return;
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                Item item = items[i];
                // Arriving back at 0 counts as passing a callback placed at 0, so a rewound or
                // restarted sequence runs it again.
                if (item.Callback is null || !item.Passed || at >= item.Start && at > 0) continue;
                MoveTweens(item.Start, fire, move);
                if (Superseded(move)) return;
                item.Passed = false;
                if (fire) Invoke(item.Callback);
                if (Superseded(move)) return;
            }
        }
        MoveTweens(at, fire, move);
    }

    void MoveTweens(double at, bool fire, int move)
    {
        double was = sequencePosition;
        sequencePosition = at;
        if (at >= was)
        {
            for (int i = 0; i < items.Count; i++)
            {
                Item item = items[i];
                if (item.Start > at) break;
                Tween? t = item.Tween;
                if (t is null || !t.active) continue;
                double span = t.ChildSpan;
                double local = Math.Min(at - item.Start, span);
                if (t.complete && local >= span) continue;
                if (local > t.ChildLocal || !t.started || local >= span) t.MoveAsChild(local, fire);
                if (Superseded(move)) return;
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                Tween? t = items[i].Tween;
                if (t is null || !t.active || !t.started) continue;
                double local = Math.Clamp(at - items[i].Start, 0, t.ChildSpan);
                if (local < t.ChildLocal || t.complete && local < t.ChildSpan) t.MoveAsChild(local, fire);
                if (Superseded(move)) return;
            }
        }
    }

    sealed class Item(double start, Tween? tween, TweenCallback? callback)
    {
        public double Start = start;
        public readonly Tween? Tween = tween;
        public readonly TweenCallback? Callback = callback;
        public bool Passed;
    }
}
