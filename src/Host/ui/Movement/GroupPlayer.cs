using System.Collections;
using Kiln;
using Tweening;
using Widgets;

namespace Kel;

/// <summary>
/// What the movement group and the alpha group share: waiting for a container's layout, the paused
/// sequence that starts a frame later, and the clean-up when it completes.
/// </summary>
internal abstract class GroupPlayer(Behaviour owner)
{
    /// <summary>Set while the group itself runs the centre callback after a stop.</summary>
    internal bool suppressCenter;

    protected abstract Sequence? Current { get; set; }
    protected abstract Callback? Center { get; set; }
    protected abstract Sequence Staggered();

    public Sequence? Play(bool immediate)
    {
        if (immediate) return Staggered();
        SceneObject o = owner.SceneObject;
        if (o.GetComponent<SuperScrollListWrapper>() is { } list)
        {
            list.Enabled = false;
            // Added beside the scripts' own handler, and only this one removed.
            SuperScrollListWrapper.OnReposition? once = null;
            once = () =>
            {
                list.onReposition -= once;
                Staggered();
            };
            list.onReposition += once;
            return null;
        }
        if (o.GetComponent<CenterOnChild>() is { } center)
        {
            center.Enabled = false;
            Center = () => center.Enabled = true;
        }
        if (o.GetComponent<UIGridWrapContent>() is { } wrap)
        {
            wrap.Enabled = false;
            Callback? once = null;
            once = () =>
            {
                wrap.onReposition -= once;
                Staggered();
                wrap.Enabled = true;
            };
            wrap.onReposition += once;
            return null;
        }
        ChildLayout? layout = o.GetComponent<Grid>() ?? (ChildLayout?)o.GetComponent<Table>();
        if (layout is not null)
        {
            layout.Enabled = false;
            Action? once = null;
            once = () =>
            {
                layout.onReposition -= once;
                Staggered();
            };
            layout.onReposition += once;
            layout.Reposition();
            return null;
        }
        return Staggered();
    }

    /// <summary>Stops the group's routines, completes the previous sequence and makes a new paused one.</summary>
    public Sequence NewSequence()
    {
        owner.StopAllRoutines();
        Current?.Complete();
        Sequence s = TweenControl.Pause(Tweens.Sequence());
        Current = s;
        return s;
    }

    /// <summary>Gives the sequence its clean-up (the movements it used go, the last first) and starts it one frame later.</summary>
    public void Finish(Sequence s, List<UIMovement> used)
    {
        s.OnComplete(() =>
        {
            for (int i = used.Count - 1; i >= 0; i--) EngineObject.DestroyImmediate(used[i]);
            if (!suppressCenter) Center?.Invoke();
        });
        if (owner.SceneObject.ActiveInHierarchy) owner.StartRoutine(PlayNextFrame(s));
    }

    static IEnumerator PlayNextFrame(Sequence s)
    {
        yield return null;
        s.Play();
    }

    /// <summary>Destroys the movement components of every child at once, the last child first.</summary>
    public static void DestroyMovements(Transform parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
            if (parent.GetChild(i).SceneObject.GetComponent<UIMovement>() is { } m)
                EngineObject.DestroyImmediate(m);
    }
}
