using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>Moves its object's local (or world) position from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class TweenPosition : Tweener
{
    public Vector3 from;
    public Vector3 to;
    public bool worldSpace;

    public Vector3 value
    {
        get => worldSpace ? Transform.Position : Transform.LocalPosition;
        set { if (worldSpace) Transform.Position = value; else Transform.LocalPosition = value; }
    }

    protected override void OnUpdate(float f, bool isFinished) => value = Vector3.Lerp(from, to, f);

    public static TweenPosition Begin(SceneObject go, float duration, Vector3 pos, bool worldSpace = false)
    {
        var t = Begin<TweenPosition>(go, duration);
        t.worldSpace = worldSpace;
        t.from = t.value;
        t.to = pos;
        if (duration <= 0) t.value = pos;
        return t;
    }
}

/// <summary>Scales its object's local scale from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class TweenScale : Tweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = Vector3.One;

    public Vector3 value
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    protected override void OnUpdate(float f, bool isFinished) => value = Vector3.Lerp(from, to, f);

    public static TweenScale Begin(SceneObject go, float duration, Vector3 scale)
    {
        var t = Begin<TweenScale>(go, duration);
        t.from = t.value;
        t.to = scale;
        if (duration <= 0) t.value = scale;
        return t;
    }
}

/// <summary>Fades the alpha of the widget (or panel) on its object.</summary>
public sealed class TweenAlpha : Tweener
{
    public float from = 1f;
    public float to = 1f;

    public float value
    {
        get => SceneObject.GetComponent<Widget>()?.alpha ?? SceneObject.GetComponent<Panel>()?.alpha ?? 1f;
        set
        {
            if (SceneObject.GetComponent<Widget>() is { } w) w.alpha = value;
            else if (SceneObject.GetComponent<Panel>() is { } p) p.alpha = value;
        }
    }

    protected override void OnUpdate(float f, bool isFinished) => value = from + (to - from) * f;

    public static TweenAlpha Begin(SceneObject go, float duration, float alpha, float delay = 0f)
    {
        var t = Begin<TweenAlpha>(go, duration, delay);
        t.from = t.value;
        t.to = alpha;
        if (duration <= 0) t.value = alpha;
        return t;
    }
}

/// <summary>Blends the colour of the widget on its object.</summary>
public sealed class TweenColor : Tweener
{
    public Color from = Color.White;
    public Color to = Color.White;

    public Color value
    {
        get => SceneObject.GetComponent<Widget>()?.color ?? Color.White;
        set { if (SceneObject.GetComponent<Widget>() is { } w) w.color = value; }
    }

    protected override void OnUpdate(float f, bool isFinished) => value = Color.Lerp(from, to, f);

    public static TweenColor Begin(SceneObject go, float duration, Color color)
    {
        var t = Begin<TweenColor>(go, duration);
        t.from = t.value;
        t.to = color;
        if (duration <= 0) t.value = color;
        return t;
    }
}
