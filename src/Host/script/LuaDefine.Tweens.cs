using System.Numerics;
using Kiln;
using Tweening;
using Widgets;

namespace Kel;

public static partial class LuaDefine
{
    /// <summary>Shows the widget at alpha <paramref name="from"/> at once, then fades it to <paramref name="to"/>; null without a widget.</summary>
    public static Tween? KwidDOFade(Widget? widget, float from, float to, float seconds)
    {
        if (widget is null || !widget) return null;
        widget.alpha = from;
        return widget.DOFade(to, seconds);
    }

    /// <summary>Sets the local scale to the "from" vector at once, then tweens it to the "to" vector.</summary>
    public static Tween? DOLocalScale(EngineObject? obj, float fromX, float fromY, float fromZ, float toX, float toY, float toZ, float seconds)
    {
        if (TransformOf(obj) is not { } t) return null;
        t.LocalScale = new Vector3(fromX, fromY, fromZ);
        return t.DOScale(new Vector3(toX, toY, toZ), seconds);
    }

    /// <summary>Sets the local position to the "from" vector at once, then tweens it to the "to" vector.</summary>
    public static Tween? DOLocalMove(EngineObject? obj, float fromX, float fromY, float fromZ, float toX, float toY, float toZ, float seconds)
    {
        if (TransformOf(obj) is not { } t) return null;
        t.LocalPosition = new Vector3(fromX, fromY, fromZ);
        return t.DOLocalMove(new Vector3(toX, toY, toZ), seconds);
    }

    /// <summary>Sets the world position to the "from" vector at once, then tweens it to the "to" vector.</summary>
    public static Tween? DOMove(EngineObject? obj, float fromX, float fromY, float fromZ, float toX, float toY, float toZ, float seconds)
    {
        if (TransformOf(obj) is not { } t) return null;
        t.Position = new Vector3(fromX, fromY, fromZ);
        return t.DOMove(new Vector3(toX, toY, toZ), seconds);
    }

    /// <summary>Tweens the world position from where it is to (x, y, z).</summary>
    public static Tween? DOMoveTarget(EngineObject? obj, float x, float y, float z, float seconds) =>
        TransformOf(obj)?.DOMove(new Vector3(x, y, z), seconds);

    /// <summary>Tweens the local rotation to the Euler angles (x, y, z) in degrees, in the library's default rotate mode.</summary>
    public static Tween? DoLocalRotate(EngineObject? obj, float x, float y, float z, float seconds) =>
        TransformOf(obj)?.DOLocalRotate(new Vector3(x, y, z), seconds);
}
