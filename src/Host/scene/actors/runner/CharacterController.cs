using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Physics;

/// <summary>
/// One runner of the mini-game: its side's colour, start place and facing, its physics, the report
/// of a fall below the track and the death effect. The scripts drive it; the hub hears of it.
/// </summary>
public sealed class CharacterController : Behaviour, ITriggerReceiver
{
    /// <summary>The body whose own material copy gets the side colour.</summary>
    public SkinnedMeshRenderer? playerMeshrender;

    /// <summary>Plays the runner's named states.</summary>
    public Animator? animator;

    /// <summary>The hub this runner reports to.</summary>
    public CharacterControllerManager? mCharacterControllerManager;

    /// <summary>Set by the scripts once they have handled a fall; the fall report is silent while it is set.</summary>
    public bool isDead;

    /// <summary>Whether the runner is on the player's side.</summary>
    public bool isOur;

    public CapsuleCollider? mCollider;
    public Rigidbody? mRigidbody;

    /// <summary>The player's side colour (0, 178, 255).</summary>
    public Color Blue = new(0f, 0.698f, 1f, 1f);

    /// <summary>The enemy colour (251, 62, 82).</summary>
    public Color Red = new(0.984f, 0.243f, 0.322f, 1f);

    /// <summary>The visible body, the child "Model".</summary>
    public SceneObject? Model;

    /// <summary>The death effect, the child "Eff_Parkour_Die_Purple".</summary>
    public SceneObject? DeadEff;

    /// <summary>Below this local height a runner has fallen off the track.</summary>
    internal const float FallHeight = -0.1f;

    protected override void Awake()
    {
        mCharacterControllerManager = FindHub();
        mCollider = GetComponent<CapsuleCollider>();
        mRigidbody = GetComponent<Rigidbody>();
        Model = Transform.Find("Model")?.SceneObject;
    }

    CharacterControllerManager? FindHub()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GetComponent<CharacterControllerManager>() is { } hub) return hub;
        return SceneObject.Find("Scence")?.GetComponentInChildren<CharacterControllerManager>(includeInactive: true);
    }

    /// <summary>
    /// Readies the runner for a run: its side, colour and tag, its place at local (x, height, y)
    /// (y is the depth coordinate), facing ahead for the player and back for an enemy, its collider on
    /// (a trigger for enemies) and gravity for the player's side only; the death effect hidden.
    /// </summary>
    public void InitData(bool isOur, float x, float y)
    {
        isDead = false;
        this.isOur = isOur;
        if (DeadEff is null || !DeadEff) DeadEff = Transform.Find("Eff_Parkour_Die_Purple")?.SceneObject;
        // A body without a material has nothing to colour; a runner without a body is a scene fault.
        if (playerMeshrender is not null && playerMeshrender)
        {
            if (playerMeshrender.Material is { } own) own.Color = isOur ? Blue : Red;
        }
        else
            Log.Error("CharacterController.InitData on " + Name + ": no body renderer to colour.");
        Transform.LocalPosition = new Vector3(x, Transform.LocalPosition.Y, y);
        Transform.LocalEulerAngles = isOur ? Vector3.Zero : new Vector3(0, 180, 0);
        if (mCollider is not null && mCollider)
        {
            mCollider.Enabled = true;
            mCollider.IsTrigger = !isOur;
        }
        if (mRigidbody is not null && mRigidbody) mRigidbody.UseGravity = isOur;
        SceneObject.Tag = isOur ? "Player" : "Enemy";
        if (DeadEff is not null && DeadEff) DeadEff.SetActive(false);
    }

    /// <summary>Plays the animator's state of that name at once.</summary>
    public void SetAnimator(string animatorName)
    {
        if (animator is not null && animator) animator.Play(animatorName);
    }

    /// <summary>
    /// The death: physics off and the effect shown (the body hidden when asked), then after
    /// <paramref name="waitTime"/> seconds of game time everything back and the runner deactivated.
    /// </summary>
    public void StartDeadCoroutine(bool isHidePlayer, float waitTime) => StartRoutine(Dead(isHidePlayer, waitTime));

    IEnumerator Dead(bool isHidePlayer, float waitTime)
    {
        if (mCollider is not null && mCollider) mCollider.Enabled = false;
        if (mRigidbody is not null && mRigidbody) mRigidbody.UseGravity = false;
        if (DeadEff is not null && DeadEff) DeadEff.SetActive(true);
        if (isHidePlayer && Model is not null && Model) Model.SetActive(false);
        yield return new WaitForSeconds(waitTime);
        isDead = false;
        if (DeadEff is not null && DeadEff) DeadEff.SetActive(false);
        if (isHidePlayer && Model is not null && Model) Model.SetActive(true);
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        // Reported every frame until the scripts mark the runner dead, lift it or deactivate it.
        if (Transform.LocalPosition.Y > FallHeight || isDead) return;
        if (mCharacterControllerManager is { onPlayerDead: { } dead } && mCharacterControllerManager)
            CharacterControllerManager.Report(() => dead(this));
    }

    protected override void OnDisable()
    {
        if (mCollider is not null && mCollider) mCollider.Enabled = false;
        if (mRigidbody is not null && mRigidbody) mRigidbody.UseGravity = false;
        Transform.LocalPosition = Vector3.Zero;
        isDead = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (mCharacterControllerManager is { onPlayerEnter: { } enter } && mCharacterControllerManager)
            CharacterControllerManager.Report(() => enter(this, other));
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (mCharacterControllerManager is { onPlayerExit: { } exit } && mCharacterControllerManager)
            CharacterControllerManager.Report(() => exit(this, other));
    }
}
