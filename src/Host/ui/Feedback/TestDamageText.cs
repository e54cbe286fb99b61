using System.Collections;
using Kiln;
using Widgets;

/// <summary>Replays the toolkit tweeners on and below its object: back to their beginning, then forward a second later.</summary>
public class TestDamageText : Behaviour
{
    public Tweener[] ts = [];

    protected override void Start() => ts = SceneObject.GetComponentsInChildren<Tweener>();

    public void Play()
    {
        foreach (Tweener t in ts) t.ResetToBeginning();
        if (SceneObject.ActiveInHierarchy) StartRoutine(ForwardLater());
    }

    IEnumerator ForwardLater()
    {
        yield return new WaitForSeconds(1f);
        foreach (Tweener t in ts)
            if (!EngineObject.IsNull(t)) t.PlayForward();
    }
}
