using Tweening;
using Widgets;

namespace Kel;

/// <summary>
/// Tween-library shortcuts on widgets, targeted at the widget so that a kill by target stops them.
/// They live in the host, which sees both libraries, so that the toolkit needs no tweening library.
/// </summary>
public static class WidgetShortcuts
{
    /// <summary>Tweens the widget's alpha from where it is to <paramref name="endValue"/>.</summary>
    public static Tweener<float> DOFade(this Widget widget, float endValue, float duration) =>
        TweenSettings.SetTarget(Tweens.To(() => widget.alpha, a => widget.alpha = a, endValue, duration), widget);
}
