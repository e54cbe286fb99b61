using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// Glides an object to a target position (local, or world when <see cref="worldSpace"/>), then
/// disables itself and raises <see cref="onFinished"/>. Grids use it to animate a re-layout.
/// </summary>
public class SpringPosition : Behaviour
{
    public Vector3 target = Vector3.Zero;

    public float strength = 10f;

    /// <summary>Whether <see cref="target"/> is a world position.</summary>
    public bool worldSpace;

    /// <summary>Runs on real time rather than scaled game time.</summary>
    public bool ignoreTimeScale;

    /// <summary>Asks the scroll view above to update its scroll bars on every step.</summary>
    public bool updateScrollView;

    public Action? onFinished;

    ScrollView? mScrollView;

    /// <summary>Gets or adds the spring on <paramref name="go"/>, aims it at a local position and enables it.</summary>
    public static SpringPosition Begin(SceneObject go, Vector3 pos, float strength)
    {
        SpringPosition sp = go.GetOrAddComponent<SpringPosition>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }

    protected override void Start()
    {
        if (updateScrollView) mScrollView = SceneObject.GetComponentInParent<ScrollView>();
    }

    protected override void Update()
    {
        float delta = ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Vector3 before = worldSpace ? Transform.Position : Transform.LocalPosition;
        Vector3 after = Vector3.Lerp(before, target, 1f - MathF.Exp(-strength * delta));
        bool arrived = (after - target).LengthSquared() < 0.01f;
        if (arrived) after = target;
        if (worldSpace) Transform.Position = after;
        else Transform.LocalPosition = after;
        mScrollView?.UpdateScrollbars(true);
        if (arrived)
        {
            Enabled = false;
            onFinished?.Invoke();
        }
    }
}
