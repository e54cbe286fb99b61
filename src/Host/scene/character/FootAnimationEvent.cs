using System.Collections;
using Kiln;

/// <summary>Shows a footstep effect under the left or right foot when a clip raises the foot's event, for a while.</summary>
public class FootAnimationEvent : Behaviour
{
    public SceneObject? effectL;
    public SceneObject? effectR;
    /// <summary>How long a footstep effect stays visible, in seconds of game time.</summary>
    public float disappearedTime = 1f;
    /// <summary>Scene data; not used here.</summary>
    public ParticleSystem[] leftParArray = [];
    /// <summary>Scene data; not used here.</summary>
    public ParticleSystem[] rightParArray = [];
    /// <summary>Footsteps show only while this is on.</summary>
    public bool play;

    public void InitFootAction(bool play) => this.play = play;

    public void leftFoot() => Step(effectL);

    public void rightfoot() => Step(effectR);

    protected override void Start()
    {
        Hide(effectL);
        Hide(effectR);
    }

    protected override bool OnMessage(string method, object? argument)
    {
        switch (method)
        {
            case nameof(leftFoot): leftFoot(); return true;
            case nameof(rightfoot): rightfoot(); return true;
            default: return false;
        }
    }

    void Step(SceneObject? effect)
    {
        if (!play || EngineObject.IsNull(effect)) return;
        effect.SetActive(true);
        // A routine of this component: the hide dies with it instead of touching a gone effect.
        if (SceneObject.ActiveInHierarchy) StartRoutine(HideLater(effect));
    }

    IEnumerator HideLater(SceneObject effect)
    {
        yield return new WaitForSeconds(disappearedTime);
        Hide(effect);
    }

    static void Hide(SceneObject? effect)
    {
        if (!EngineObject.IsNull(effect)) effect.SetActive(false);
    }
}
