using Kiln;

namespace Quillon;

/// <summary>The state-machine component: creates machines and runs every running one each frame.</summary>
public sealed class FsmComponent : QuillonComponent
{
    // Replaced on every change, so that a frame walks the machines it began with without copying them.
    FsmBase[] machines = [];

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        machines = [];
    }

    /// <summary>Number of machines.</summary>
    public int Count => machines.Length;

    /// <summary>Creates a machine over the given states.</summary>
    public Fsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class
    {
        foreach (FsmBase m in machines)
            if (m is Fsm<T> && m.Name == name) throw new QuillonException($"Already exist FSM '{typeof(T).FullName}.{name}'.");
        Fsm<T> fsm = Fsm<T>.Create(name, owner, states);
        machines = [.. machines, fsm];
        return fsm;
    }

    /// <summary>Destroys a machine; its current state is left with the shutdown flag.</summary>
    public bool DestroyFsm(FsmBase fsm)
    {
        int at = Array.IndexOf(machines, fsm);
        if (at < 0) return false;
        machines = [.. machines.AsSpan(0, at), .. machines.AsSpan(at + 1)];
        fsm.Shutdown();
        return true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        foreach (FsmBase fsm in machines)
        {
            if (fsm.IsDestroyed) continue;
            fsm.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        foreach (FsmBase fsm in machines) fsm.Shutdown();
        machines = [];
        base.OnDestroy();
    }
}
