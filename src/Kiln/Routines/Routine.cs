using System.Collections;

namespace Kiln;

/// <summary>A routine running across frames on a component, started by <see cref="Behaviour.StartRoutine"/>.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    internal object? Waiting;
    internal double WaitUntil;
    internal int LastStepFrame = -1;
    internal int EndOfFrameStep = -1;

    readonly List<Routine> ownerList;

    internal Routine(Behaviour owner, IEnumerator body, List<Routine> ownerList)
    {
        Owner = owner;
        this.ownerList = ownerList;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        Waiting = null;
        ownerList.Remove(this);
    }

    /// <summary>Advances the innermost body until it yields something to wait for, or the routine ends.</summary>
    internal void Step(FrameTime time)
    {
        LastStepFrame = time.FrameCount;
        Waiting = null;
        while (!IsDone && stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            // The body may have stopped its own routine (its owner stopping all of them).
            if (IsDone) return;
            if (!more)
            {
                stack.Pop();
                continue;
            }
            object? yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    WaitUntil = time.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    WaitUntil = time.RealtimeSinceStartup + w.Seconds;
                    break;
            }
            Waiting = yielded;
            return;
        }
        Stop();
    }

    internal bool IsReady(FrameTime time) => Waiting switch
    {
        null => true,
        WaitForSeconds => time.Time >= WaitUntil,
        WaitForSecondsRealtime => time.RealtimeSinceStartup >= WaitUntil,
        WaitForEndOfFrame => false,
        Routine other => other.IsDone,
        IYieldInstruction instruction => !instruction.KeepWaiting,
        _ => true,
    };
}
