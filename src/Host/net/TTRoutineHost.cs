using System.Collections;
using Kiln;

/// <summary>
/// Component base whose routines can end early with a result: a routine stops as soon as it yields a
/// value of exactly its result type. Routines may also share a named lock and then run one at a time.
/// </summary>
public class TTRoutineHost : Behaviour
{
    /// <summary>Called when a routine gives up waiting for its lock.</summary>
    public delegate void RoutineExceptionHandler();

    /// <summary>The lock queue of this component; none unless set.</summary>
    public LockQueue? LockedRoutineQueue { get; set; }

    /// <summary>Starts <paramref name="routine"/> wrapped so that yielding a <typeparamref name="T"/> ends it with that result.</summary>
    public Routine<T> StartRoutine<T>(IEnumerator routine) => Start(new Routine<T>(), routine);

    /// <summary>As <see cref="StartRoutine{T}(IEnumerator)"/>, with a handler for a lock time-out.</summary>
    public Routine<T> StartRoutine<T>(IEnumerator routine, RoutineExceptionHandler? handler) =>
        Start(new Routine<T> { routineException = handler }, routine);

    /// <summary>Starts a routine that takes part in the named lock of <see cref="LockedRoutineQueue"/>, waiting at most <paramref name="waitTime"/> seconds for it.</summary>
    public Routine<T> StartRoutine<T>(IEnumerator routine, string lockID, float waitTime, RoutineExceptionHandler? handler = null) =>
        Start(new Routine<T>
        {
            lockID = lockID,
            waitTime = waitTime,
            lockable = true,
            lockedRoutines = LockedRoutineQueue,
            routineException = handler,
        }, routine);

    Routine<T> Start<T>(Routine<T> wrapper, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        wrapper.routine = StartRoutine(wrapper.Run(routine));
        return wrapper;
    }

    /// <summary>One wrapped routine: its result, its lock and the engine's handle.</summary>
    public class Routine<T>
    {
        /// <summary>The result; the type's default until a value is yielded.</summary>
        public T returnVal = default!;

        /// <summary>The failure of a lock wait that timed out.</summary>
        public Exception? e;

        /// <summary>The lock name.</summary>
        public string lockID = "";

        /// <summary>Seconds a routine may wait for its lock; 0 means it does not wait.</summary>
        public float waitTime;

        /// <summary>The queue in which the lock is held.</summary>
        public LockQueue? lockedRoutines;

        /// <summary>Whether the routine takes part in the lock.</summary>
        public bool lockable;

        /// <summary>The engine's handle of the running wrapper.</summary>
        public Kiln.Routine? routine;

        /// <summary>Called when the lock wait times out.</summary>
        public RoutineExceptionHandler? routineException;

        /// <summary>The result.</summary>
        public T Value => returnVal;

        internal IEnumerator Run(IEnumerator inner)
        {
            LockQueue? queue = lockable ? lockedRoutines : null;
            if (queue is not null)
            {
                if (!queue.Contains(lockID))
                {
                    queue.Add(lockID, this);
                }
                else if (waitTime == 0)
                {
                    yield break;
                }
                else
                {
                    double waitStart = Time.TimeSinceStartup;
                    float counter = 0;
                    queue.Add(lockID, this);
                    bool first;
                    while (!(first = queue.First(lockID, this)) && Time.TimeSinceStartup - waitStart < waitTime)
                    {
                        yield return null;
                        counter += Time.DeltaTime;
                    }
                    // A wait whose counter ran out is a time-out even when the lock just came free; one
                    // that ran out by the clock but not first in line is one too, whatever a
                    // float-rounded counter says, so two routines never hold the lock.
                    if (counter >= waitTime || !first)
                    {
                        e = new TimeoutException(GetType().Name + ": coroutine " + lockID + " bailing! due to timeout: " + counter);
                        queue.Remove(lockID, this);
                        routineException?.Invoke();
                        yield break;
                    }
                }
            }
            try
            {
                while (inner.MoveNext())
                {
                    object? current = inner.Current;
                    if (current is not null && current.GetType() == typeof(T))
                    {
                        returnVal = (T)current;
                        yield break;
                    }
                    yield return current;
                }
            }
            finally
            {
                // Also when the wrapped routine fails: a failing holder must not keep the lock for ever.
                queue?.Remove(lockID, this);
            }
        }
    }

    /// <summary>Named locks: per name, the routines that hold (the first) or wait for it, in arrival order.</summary>
    public class LockQueue
    {
        /// <summary>Per lock name, the routines holding or waiting for it.</summary>
        public Dictionary<string, List<object>> LockedRoutines { get; } = [];

        /// <summary>Some routine holds or waits for the name.</summary>
        public bool Contains(string lockID) => LockedRoutines.ContainsKey(lockID);

        /// <summary>The routine is first in line for the name.</summary>
        public bool First(string lockID, object routine) =>
            LockedRoutines.TryGetValue(lockID, out List<object>? list) && list.Count > 0 && ReferenceEquals(list[0], routine);

        /// <summary>Appends the routine to the name's line unless it is already in it.</summary>
        public void Add(string lockID, object routine)
        {
            if (!LockedRoutines.TryGetValue(lockID, out List<object>? list))
                LockedRoutines[lockID] = list = [];
            if (!list.Contains(routine)) list.Add(routine);
        }

        /// <summary>Takes the routine out of the name's line; the name goes once its line is empty. True when it was there.</summary>
        public bool Remove(string lockID, object routine)
        {
            if (!LockedRoutines.TryGetValue(lockID, out List<object>? list) || !list.Remove(routine)) return false;
            if (list.Count == 0) LockedRoutines.Remove(lockID);
            return true;
        }
    }
}
