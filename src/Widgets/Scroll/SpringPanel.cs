using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// Glides a scroll view (a panel's object) to a target local position, moving the clip offset the
/// opposite way so the clip window stays on screen; disables itself and raises
/// <see cref="onFinished"/> on arrival. Runs on unscaled time.
/// </summary>
public class SpringPanel : Behaviour
{
    /// <summary>The local position the panel's object glides to.</summary>
    public Vector3 target = Vector3.Zero;

    /// <summary>How fast it closes in (per second, exponential).</summary>
    public float strength = 10f;

    /// <summary>Raised once when the target is reached.</summary>
    public Action? onFinished;

    Panel? mPanel;
    ScrollView? mDrag;

    /// <summary>Gets or adds the spring on <paramref name="go"/>, aims it at <paramref name="pos"/> and enables it.</summary>
    public static SpringPanel Begin(SceneObject go, Vector3 pos, float strength)
    {
        SpringPanel sp = go.GetOrAddComponent<SpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }

    protected override void Awake()
    {
        mPanel = SceneObject.GetComponent<Panel>();
        mDrag = SceneObject.GetComponent<ScrollView>();
    }

    protected override void Update() => AdvanceTowardsPosition(Time.UnscaledDeltaTime);

    /// <summary>One step towards the target over <paramref name="delta"/> seconds.</summary>
    protected virtual void AdvanceTowardsPosition(float delta)
    {
        Vector3 before = Transform.LocalPosition;
        Vector3 after = Vector3.Lerp(before, target, 1f - MathF.Exp(-strength * delta));
        bool arrived = false;
        if ((after - target).LengthSquared() < 0.01f)
        {
            after = target;
            arrived = true;
        }
        Transform.LocalPosition = after;
        Vector3 offset = after - before;
        if (mPanel is { } p && !EngineObject.IsNull(p))
        {
            p.clipOffset -= new Vector2(offset.X, offset.Y);
        }
        mDrag?.UpdateScrollbars(false);
        if (arrived)
        {
            Enabled = false;
            onFinished?.Invoke();
        }
    }
}
