namespace Kiln;

/// <summary>Resumes the engine's routines once per frame, after the updates.</summary>
internal sealed class RoutineRunner(FrameTime time)
{
    readonly List<Routine> active = [];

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
}
