using Kiln;
using Tweening;

namespace Kel;

/// <summary>
/// Fades the children in one after another, in child order, and shows each child's effects when
/// its fade ends.
/// </summary>
public sealed class UIAlphaGroup : StartStepBehaviour, IMovementSequence
{
    public float interval = 0.1f;
    public MovementConfig? mConfig = new();
    public Sequence? Sequence;
    public MovementTrigger trigger = MovementTrigger.Enable;
    public Callback? centerCallback;
    public bool isStart;
    /// <summary>Kept for the scripts; the group does not read it.</summary>
    public bool isPlay;
    /// <summary>How many children have had their effects revealed.</summary>
    public int curEffCount;

    readonly AlphaPlayer player;

    public UIAlphaGroup() => player = new AlphaPlayer(this);

    /// <summary>The fade every child gets; its type is always a fade.</summary>
    public MovementConfig config
    {
        get
        {
            mConfig ??= new MovementConfig();
            mConfig.type = MovementType.Alpha;
            return mConfig;
        }
    }

    public bool IsSequencePlaying => Sequence is { IsPlaying: true };

    /// <inheritdoc cref="UIMovementGroup.Play"/>
    public Sequence? Play(bool immediate) => player.Play(immediate);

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
        foreach (EffectController effect in SceneObject.GetComponentsInChildren<EffectController>())
            effect.SceneObject.SetActive(false);
        curEffCount = 0;
        var used = new List<UIMovement>(Transform.ChildCount);
        for (int k = 0; k < Transform.ChildCount; k++)
        {
            Transform child = Transform.GetChild(k);
            UIMovement movement = child.SceneObject.GetOrAddComponent<UIMovement>();
            movement.SetParam(config);
            used.Add(movement);
            // Each child reveals its own effects, so a child without a widget (and so without a
            // fade) cannot shift the reveal onto its neighbours; it reveals when its fade would end.
            TweenCallback reveal = () => Reveal(child);
            if (movement.Play(true) is { } fade) s.Insert(interval * k, fade.OnComplete(reveal));
            else s.InsertCallback(interval * k + movement.time, reveal);
        }
        player.Finish(s, used);
        return s;
    }

    void Reveal(Transform child)
    {
        if (!EngineObject.IsNull(child))
            foreach (EffectController effect in child.SceneObject.GetComponentsInChildren<EffectController>(includeInactive: true))
                effect.SceneObject.SetActive(true);
        curEffCount++;
    }

    sealed class AlphaPlayer(UIAlphaGroup group) : GroupPlayer(group)
    {
        protected override Sequence? Current { get => group.Sequence; set => group.Sequence = value; }
        protected override Callback? Center { get => group.centerCallback; set => group.centerCallback = value; }
        protected override Sequence Staggered() => group.StaggeredPlay();
    }
}
