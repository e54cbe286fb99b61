/*
 * Binds the factor-driven tween base to four properties of a scene object: position, scale, alpha
 * and colour. Each static Begin calls the inherited Begin, which reuses or adds the component and
 * resets its run, then hands it to StartTowards, which reads value as the starting point and
 * stores the target. On later updates the base samples an eased factor, Blend mixes from and to,
 * and the value setter writes the result to the object.
 */
using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>Moves its object's local (or world) position from <see cref="ValueTweener{TValue}.from"/> to <see cref="ValueTweener{TValue}.to"/>.</summary>
public sealed class TweenPosition : ValueTweener<Vector3>
{
    public bool worldSpace;

    public override Vector3 value
    {
        get => worldSpace ? Transform.Position : Transform.LocalPosition;
        set { if (worldSpace) Transform.Position = value; else Transform.LocalPosition = value; }
    }

    protected override Vector3 Blend(Vector3 a, Vector3 b, float f) => Vector3.Lerp(a, b, f);

    public static TweenPosition Begin(SceneObject go, float duration, Vector3 pos, bool worldSpace = false)
    {
        var t = Begin<TweenPosition>(go, duration);
        // Must come before StartTowards, which reads value through this flag: set later, from
        // could hold a local position while the updates write the world one.
        t.worldSpace = worldSpace;
        return StartTowards(t, pos);
    }
}

/// <summary>Scales its object's local scale from <see cref="ValueTweener{TValue}.from"/> to <see cref="ValueTweener{TValue}.to"/>.</summary>
public sealed class TweenScale : ValueTweener<Vector3>
{
    /// <summary>
    /// Without this both ends would be zero, and a tween added without Begin would collapse its
    /// object.
    /// </summary>
    public TweenScale() => from = to = Vector3.One;

    public override Vector3 value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override Vector3 Blend(Vector3 a, Vector3 b, float f) => Vector3.Lerp(a, b, f);

    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale) =>
        StartTowards(Begin<TweenScale>(go, duration), scale);
}

/// <summary>Fades the alpha of the widget (or panel) on its object.</summary>
public sealed class TweenAlpha : ValueTweener<float>
{
    public TweenAlpha() => from = to = 1f;

    public override float value
    {
        // A widget wins over a panel here and in the setter, so the start value is read from the
        // component that is later written.
        get => SceneObject.GetComponent<Widget>()?.alpha ?? SceneObject.GetComponent<Panel>()?.alpha ?? 1f;
        set
        {
            if (SceneObject.GetComponent<Widget>() is { } w) w.alpha = value;
            else if (SceneObject.GetComponent<Panel>() is { } p) p.alpha = value;
        }
    }

    /// <summary>
    /// From 1 to 0.2 at factor 0.25 this gives 1 - 0.8 * 0.25 = 0.8.
    /// </summary>
    protected override float Blend(float a, float b, float f) => a + (b - a) * f;

    public static TweenAlpha Begin(SceneObject go, float duration, float alpha, float delay = 0f) =>
        StartTowards(Begin<TweenAlpha>(go, duration, delay), alpha);
}

/// <summary>Blends the colour of the widget on its object.</summary>
public sealed class TweenColor : ValueTweener<Color>
{
    public TweenColor() => from = to = Color.White;

    public override Color value
    {
        get => SceneObject.GetComponent<Widget>()?.color ?? Color.White;
        set { if (SceneObject.GetComponent<Widget>() is { } w) w.color = value; }
    }

    protected override Color Blend(Color a, Color b, float f) => Color.Lerp(a, b, f);

    public static TweenColor Begin(SceneObject go, float duration, Color color) =>
        StartTowards(Begin<TweenColor>(go, duration), color);
}
