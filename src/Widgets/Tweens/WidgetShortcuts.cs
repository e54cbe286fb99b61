using Tweening;

namespace Widgets;

/// <summary>Tween-library shortcuts on widgets, targeted at the widget so that a kill by target stops them.</summary>
public static class WidgetShortcuts
{
    /// <summary>Tweens the widget's alpha from where it is to <paramref name="endValue"/>.</summary>
    public static Tweener<float> DOFade(this Widget widget, float endValue, float duration) =>
        Tweens.To(() => widget.alpha, a => widget.alpha = a, endValue, duration).SetTarget(widget);
}
