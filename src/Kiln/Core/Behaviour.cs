using System.Collections;

namespace Kiln;

/// <summary>A component that can be enabled and takes the per-frame and lifecycle callbacks.</summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    // Places in the engine's per-phase lists; -1 where the behaviour is not listed.
    int updateSlot = -1, lateUpdateSlot = -1, fixedUpdateSlot = -1;
    internal bool Started;
    internal bool PendingStart;
    internal bool IsEnabledInEngine;
    internal List<Routine>? Routines;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        updateSlot = lateUpdateSlot = fixedUpdateSlot = -1;
        Started = false;
        PendingStart = false;
        IsEnabledInEngine = false;
        Routines = null;
    }

    protected Behaviour() => UsedPhases = PerFramePhases.UsedBy(GetType());

    /// <summary>A bit per per-frame phase this behaviour's type overrides.</summary>
    internal int UsedPhases { get; }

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
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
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
        var r = new Routine(this, routine);
        (Routines ??= []).Add(r);
        Engine.Current.Routines.Start(r);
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
        if (Routines is null) return;
        foreach (Routine r in Routines.ToArray()) r.Stop();
        Routines.Clear();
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
