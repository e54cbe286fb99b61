using System.Numerics;
using Kiln;
using Tweening;
using Widgets;

namespace Kel;

/// <summary>
/// Plays one shared movement on every child, staggered from the top row down. When a list, grid or
/// table on the same object still has to lay its children out, the group waits for its next layout.
/// </summary>
public sealed class UIMovementGroup : StartStepBehaviour, IMovementSequence
{
    public float interval = 0.1f;
    public MovementConfig? mConfig = new();
    /// <summary>The staggered sequence of the last play.</summary>
    public Sequence? Sequence;
    public MovementTrigger trigger = MovementTrigger.Enable;
    /// <summary>The children's local scales recorded at play, in child order.</summary>
    public List<Vector3> MoScaleList = [];
    /// <summary>The children's local positions recorded at play, in child order.</summary>
    public List<Vector3> MoTraList = [];
    /// <summary>Leaves inactive children out.</summary>
    public bool deActiveSkip;
    /// <summary>Runs when the staggered sequence completes or is stopped.</summary>
    public Callback? centerCallback;
    public bool isStart;

    readonly List<Transform> recorded = [];
    readonly MovementPlayer player;

    public UIMovementGroup() => player = new MovementPlayer(this);

    /// <summary>The movement every child gets; made when missing.</summary>
    public MovementConfig config => mConfig ??= new MovementConfig();

    public bool IsSequencePlaying => Sequence is { IsPlaying: true };

    /// <summary>
    /// Plays the staggered movement. Unless <paramref name="immediate"/>, a line list, wrap grid, grid
    /// or table on the object is disabled and the play waits for its layout; then none is returned.
    /// </summary>
    public Sequence? Play(bool immediate) => player.Play(immediate);

    /// <summary>Ends the movement: the children go back to their recorded places and lose their movements.</summary>
    public void Stop()
    {
        StopAllRoutines();
        player.suppressCenter = true;
        Sequence?.Complete();
        player.suppressCenter = false;
        for (int i = 0; i < recorded.Count; i++)
        {
            if (EngineObject.IsNull(recorded[i])) continue;
            recorded[i].LocalScale = MoScaleList[i];
            recorded[i].LocalPosition = MoTraList[i];
        }
        MovementPlayer.DestroyMovements(Transform);
        centerCallback?.Invoke();
        Sequence = TweenControl.Pause(Tweens.Sequence());
    }

    public new void Start()
    {
        if (config.isAutoPlay) Play(true);
        isStart = true;
    }

    protected override void StartStep() => Start();

    protected override void OnEnable()
    {
        if (isStart && config.isAutoPlay && trigger == MovementTrigger.Enable) Play(false);
    }

    protected override void OnDestroy() => Sequence?.Kill();

    Sequence StaggeredPlay()
    {
        Sequence s = player.NewSequence();
        MoScaleList.Clear();
        MoTraList.Clear();
        recorded.Clear();
        foreach (Transform child in Transform.Children)
        {
            if (deActiveSkip && !child.SceneObject.ActiveSelf) continue;
            recorded.Add(child);
            MoScaleList.Add(child.LocalScale);
            MoTraList.Add(child.LocalPosition);
        }
        // Stable, so rows of one height keep their child order.
        Transform[] order = recorded.OrderByDescending(c => c.LocalPosition.Y).ToArray();
        var used = new List<UIMovement>(order.Length);
        for (int k = 0; k < order.Length; k++)
        {
            UIMovement movement = order[k].SceneObject.GetOrAddComponent<UIMovement>();
            movement.SetParam(config);
            used.Add(movement);
            // Rotations, and fades or resizes without a widget, make nothing to place.
            if (movement.Play(true) is { } tween) s.Insert(interval * k, tween);
        }
        player.Finish(s, used);
        return s;
    }

    sealed class MovementPlayer(UIMovementGroup group) : GroupPlayer(group)
    {
        protected override Sequence? Current { get => group.Sequence; set => group.Sequence = value; }
        protected override Callback? Center { get => group.centerCallback; set => group.centerCallback = value; }
        protected override Sequence Staggered() => group.StaggeredPlay();
    }
}
