/*
 * Keeps one state current and passes it the machine's lifecycle calls. Create fills the state
 * table and initialises the states, Start enters the first one, and FsmComponent then calls Update
 * each frame until Shutdown. States switch through FsmState.ChangeState, which notifies the
 * current state before calling the internal ChangeState here. A null CurrentState means not
 * started or already shut down.
 */
namespace Quillon;

/// <summary>A state machine over a fixed set of states, one of each type.</summary>
public sealed class Fsm<T> : FsmBase, IFsm<T> where T : class
{
    /// <summary>
    /// Keyed by exact runtime type, so looking up a base class of a state finds nothing.
    /// </summary>
    readonly Dictionary<Type, FsmState<T>> states = [];
    bool destroyed;

    Fsm(string name, T owner)
    {
        Name = name;
        Owner = owner;
    }

    /// <summary>Creates a machine over the given states and initialises each of them.</summary>
    public static Fsm<T> Create(string name, T owner, IReadOnlyList<FsmState<T>> states)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (states is null || states.Count < 1) throw new QuillonException("FSM states is invalid.");
        var fsm = new Fsm<T>(name, owner);
        foreach (FsmState<T> state in states)
        {
            ArgumentNullException.ThrowIfNull(state);
            Type type = state.GetType();
            if (!fsm.states.TryAdd(type, state))
                throw new QuillonException($"FSM '{name}' state '{type.FullName}' is already exist.");
        }
        // A second pass, so OnInit can already look up every other state, and a duplicate type
        // throws before any state is initialised.
        foreach (FsmState<T> state in states) state.OnInit(fsm);
        return fsm;
    }

    /// <inheritdoc/>
    public override string Name { get; }

    /// <inheritdoc/>
    public T Owner { get; }

    /// <inheritdoc/>
    public bool IsRunning => CurrentState is not null;

    /// <inheritdoc/>
    public override bool IsDestroyed => destroyed;

    /// <inheritdoc/>
    public FsmState<T>? CurrentState { get; private set; }

    /// <inheritdoc/>
    public float CurrentStateTime { get; private set; }

    /// <summary>Number of states.</summary>
    public int StateCount => states.Count;

    /// <summary>Starts the machine in its state of type TState.</summary>
    public void Start<TState>() where TState : FsmState<T> => Start(typeof(TState));

    /// <summary>Starts the machine in its state of the given type.</summary>
    public void Start(Type stateType)
    {
        if (IsRunning) throw new QuillonException("FSM is running, can not start again.");
        FsmState<T> state = GetState(stateType) ?? throw new QuillonException($"FSM '{Name}' can not start state '{stateType.FullName}' which is not exist.");
        // Time and current state are set before OnEnter, so OnEnter may itself call ChangeState.
        CurrentStateTime = 0f;
        CurrentState = state;
        state.OnEnter(this);
    }

    /// <inheritdoc/>
    public TState? GetState<TState>() where TState : FsmState<T> => (TState?)GetState(typeof(TState));

    /// <inheritdoc/>
    public FsmState<T>? GetState(Type stateType) => states.GetValueOrDefault(stateType);

    /// <inheritdoc/>
    public bool HasState(Type stateType) => states.ContainsKey(stateType);

    internal void ChangeState(Type stateType)
    {
        if (CurrentState is null) throw new QuillonException("Current state is invalid.");
        // Resolved before OnLeave, so an unknown type throws with the old state still current.
        FsmState<T> state = GetState(stateType) ?? throw new QuillonException($"FSM '{Name}' can not change state to '{stateType.FullName}' which is not exist.");
        CurrentState.OnLeave(this, false);
        CurrentStateTime = 0f;
        CurrentState = state;
        state.OnEnter(this);
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (CurrentState is null) return;
        // Added before OnUpdate: with 0.5 s frames, a state's first OnUpdate sees 0.5, not 0.
        // Scaled time is used.
        CurrentStateTime += elapseSeconds;
        CurrentState.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    internal override void Shutdown()
    {
        if (destroyed) return;
        // CurrentState and the table stay filled through OnLeave and OnDestroy, so these callbacks
        // can still read them.
        CurrentState?.OnLeave(this, true);
        foreach (FsmState<T> state in states.Values) state.OnDestroy(this);
        CurrentState = null;
        // With the table empty, a later Start throws because its state is not found.
        states.Clear();
        destroyed = true;
    }
}
