using System.Collections;

namespace Kiln;

/// <summary>A component that can be enabled and takes the per-frame and lifecycle callbacks.</summary>
public abstract class Behaviour : Component
{
    // Places in the engine's per-phase lists; -1 where the behaviour is not listed.
    int updateSlot = -1, lateUpdateSlot = -1, fixedUpdateSlot = -1;
    // The phases the type uses sit in the flags (see EngineObject) at PhaseShift, the behaviour's own flags above them.
    const int PhaseShift = 2;
    const ushort EnabledBit = 1 << 5, StartedBit = 1 << 6, PendingStartBit = 1 << 7, InEngineBit = 1 << 8;
    // Its routines, if it ever started any, are listed by the engine's routine runner.
    const ushort RoutinesBit = 1 << 9;

    internal bool Started
    {
        get => Flag(StartedBit);
        set => SetFlag(StartedBit, value);
    }

    internal bool PendingStart
    {
        get => Flag(PendingStartBit);
        set => SetFlag(PendingStartBit, value);
    }

    internal bool IsEnabledInEngine
    {
        get => Flag(InEngineBit);
        set => SetFlag(InEngineBit, value);
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        updateSlot = lateUpdateSlot = fixedUpdateSlot = -1;
        Started = false;
        PendingStart = false;
        IsEnabledInEngine = false;
        SetFlag(RoutinesBit, false);
    }

    protected Behaviour() => flags |= (ushort)(EnabledBit | PerFramePhases.UsedBy(GetType()) << PhaseShift);

    /// <summary>A bit per per-frame phase this behaviour's type overrides.</summary>
    internal int UsedPhases => flags >> PhaseShift & (1 << PerFramePhases.Count) - 1;

    internal ref int SlotIn(PerFramePhase phase)
    {
        switch (phase)
        {
            case PerFramePhase.Update: return ref updateSlot;
            case PerFramePhase.LateUpdate: return ref lateUpdateSlot;
            default: return ref fixedUpdateSlot;
        }
    }

    public bool Enabled
    {
        get => Flag(EnabledBit);
        set
        {
            if (Flag(EnabledBit) == value) return;
            SetFlag(EnabledBit, value);
            if (IsDestroyed || !Awoken || !SceneObject.ActiveInHierarchy) return;
            if (value) SceneObject.EnableBehaviour(this);
            else SceneObject.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnabledInEngine;

    protected virtual void OnEnable() { }

    /// <summary>Runs once, before the first update of the frame after the component became enabled.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void FixedUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>The application was paused (sent to the background) or came back.</summary>
    protected virtual void OnApplicationPause(bool pause) { }

    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Starts a routine that runs across frames, up to its first yield inside this call. Refused
    /// (null, logged) while the object is inactive.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine couldn't be started because the game object '{SceneObject?.Name}' is inactive!");
            return null;
        }
        RoutineRunner runner = Engine.Current.Routines;
        List<Routine> own = runner.RoutinesOf(this);
        SetFlag(RoutinesBit, true);
        var r = new Routine(this, routine, own);
        own.Add(r);
        runner.Start(r);
        return r;
    }

    /// <summary>Stops one routine started on this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllRoutines()
    {
        if (!Flag(RoutinesBit)) return;
        SetFlag(RoutinesBit, false);
        if (Engine.Current.Routines.TakeRoutinesOf(this) is not { } own) return;
        for (int i = own.Count - 1; i >= 0; i--)
            if (i < own.Count) own[i].Stop();
        own.Clear();
    }

    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void InvokeOnApplicationPause(bool pause) => OnApplicationPause(pause);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();
}
