namespace Kiln;

/// <summary>Resumes the engine's routines once per frame, after the updates.</summary>
internal sealed class RoutineRunner(FrameTime time)
{
    readonly List<Routine> active = [];
    // Each behaviour's running routines, here rather than on the behaviour, which the frame loop
    // reads by the thousand and which mostly never starts one.
    readonly Dictionary<Behaviour, List<Routine>> byOwner = new(ReferenceEqualityComparer.Instance);

    public List<Routine> RoutinesOf(Behaviour owner)
    {
        if (!byOwner.TryGetValue(owner, out List<Routine>? own)) byOwner.Add(owner, own = []);
        return own;
    }

    public List<Routine>? TakeRoutinesOf(Behaviour owner) => byOwner.Remove(owner, out List<Routine>? own) ? own : null;

    public int Count => active.Count;

    public void Start(Routine routine)
    {
        routine.Step(time);
        if (!routine.IsDone) active.Add(routine);
    }

    public void ResumeAll()
    {
        int count = active.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            Routine r = active[i];
            if (!r.IsDone && r.LastStepFrame != time.FrameCount && r.IsReady(time))
                r.Step(time);
            anyDone |= r.IsDone;
        }
        if (anyDone) active.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Resumes the routines waiting for the end of the frame, once each: one that waits again waits for the next frame's end.</summary>
    public void ResumeAtEndOfFrame()
    {
        int count = active.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            Routine r = active[i];
            if (!r.IsDone && r.Waiting is WaitForEndOfFrame && r.EndOfFrameStep != time.FrameCount)
            {
                r.EndOfFrameStep = time.FrameCount;
                r.Step(time);
            }
            anyDone |= r.IsDone;
        }
        if (anyDone) active.RemoveAll(static r => r.IsDone);
    }
}
