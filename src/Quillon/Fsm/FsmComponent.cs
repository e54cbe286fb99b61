using Kiln;

namespace Quillon;

/// <summary>The state-machine component: creates machines and runs every running one each frame.</summary>
public sealed class FsmComponent : QuillonComponent
{
    List<FsmBase> machines = [];

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        machines = [];
    }

    /// <summary>Number of machines.</summary>
    public int Count => machines.Count;

    /// <summary>Creates a machine over the given states.</summary>
    public Fsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class
    {
        foreach (FsmBase m in machines)
            if (m is Fsm<T> && m.Name == name) throw new QuillonException($"Already exist FSM '{typeof(T).FullName}.{name}'.");
        Fsm<T> fsm = Fsm<T>.Create(name, owner, states);
        machines.Add(fsm);
        return fsm;
    }

    /// <summary>Destroys a machine; its current state is left with the shutdown flag.</summary>
    public bool DestroyFsm(FsmBase fsm)
    {
        if (!machines.Remove(fsm)) return false;
        fsm.Shutdown();
        return true;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (machines.Count == 0) return;
        foreach (FsmBase fsm in machines.ToArray())
        {
            if (fsm.IsDestroyed) continue;
            fsm.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        foreach (FsmBase fsm in machines.ToArray()) fsm.Shutdown();
        machines.Clear();
        base.OnDestroy();
    }
}
