using System.Numerics;
using Kel;
using Kiln;
using Widgets;

/// <summary>
/// The character sample screen: the sample hero on a widget stage, its clips switched from buttons,
/// floating damage labels and a counting total on every hit of its attack, a name plate that follows
/// it and a long press reported in the status line. It opens with an attack.
/// </summary>
public class CharacterStageSample : Behaviour
{
    static readonly string[] ClipNames = ["idle", "run", "attack"];

    /// <summary>The character's model.</summary>
    public Model? model;
    /// <summary>The clips of <see cref="ClipNames"/>, in that order.</summary>
    public AnimationClip[] clips = [];
    public Camera? sceneCamera;
    /// <summary>Where the character stands.</summary>
    public Transform? stage;
    /// <summary>One button per clip, in the order of the clips.</summary>
    public SceneObject[] clipButtons = [];
    /// <summary>The total damage, counted up on every hit.</summary>
    public Label? damageLabel;
    /// <summary>The floating labels' model: a phrase label with a value label below it.</summary>
    public SceneObject? labelModel;
    /// <summary>Where the floating labels rise.</summary>
    public Transform? labelAnchor;
    /// <summary>The name plate that follows the character.</summary>
    public FollowTransformForUI? follower;
    public PressEvent? press;
    public Label? statusLabel;

    KelAnimatorController? hero;
    int total;

    protected override void Start()
    {
        if (model is null || EngineObject.IsNull(stage)) return;
        SceneObject body = model.Instantiate();
        body.Name = "hero";
        body.Transform.SetParent(stage, false);
        hero = body.AddComponent<KelAnimatorController>();
        // The package's clip holders are reached through the resource front end, which this screen
        // runs without: the scene's clips are handed over as holders already in the cache.
        for (int i = 0; i < clips.Length && i < ClipNames.Length; i++)
        {
            var holder = new SceneObject(hero.ModelName + "_" + ClipNames[i], null);
            holder.AddComponent<AnimationClipComponent>().Clip = clips[i];
            hero.clipDic[holder.Name] = holder.GetComponent<AnimationClipComponent>()!;
        }
        body.AddComponent<AnimEvent>().AddEvent("attack_hit", Hit);
        for (int i = 0; i < clipButtons.Length && i < ClipNames.Length; i++)
        {
            string clip = ClipNames[i];
            EventListener.Get(clipButtons[i]).onClick = _ => PlayClip(clip);
        }
        if (follower is not null) follower.SetTarget(body.Transform.Find("Hips/Spine/Head") ?? body.Transform, sceneCamera);
        if (press is not null) press.pressSecAction = () => Status("长按成功 · long press");
        UIFloatingLabel.mLabelModel = labelModel;
        PlayClip("attack");
    }

    void PlayClip(string clip)
    {
        Status("播放 " + clip);
        // An attack goes back to idle; the looping clips play on.
        hero?.Play(clip, clip == "attack" ? () => hero.Play("idle", null) : null);
    }

    void Hit()
    {
        if (!EngineObject.IsNull(labelAnchor))
            UIFloatingLabel.CreateLabels([new("暴击", 128), new("攻击", 64), new("连击", 250, 100)], labelAnchor.Position, labelAnchor);
        if (!EngineObject.IsNull(damageLabel)) NumberEffector.StartNumberChanger(damageLabel, total, total += 128);
    }

    void Status(string text)
    {
        if (!EngineObject.IsNull(statusLabel)) statusLabel.text = text;
    }
}
