/*
 * Checks that DOFade drives a widget's alpha to its goal and registers the widget as the target by
 * which the tween can be killed.
 */
using Tweening;
using Widgets;

namespace Widgets.Tests;

public sealed class WidgetShortcutTests : IDisposable
{
    readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void DOFadeReachesTheAlphaAndIsKilledWithItsWidget()
    {
        var fading = ui.Add<QuadWidget>("fading");
        var stopped = ui.Add<QuadWidget>("stopped");
        fading.alpha = 0f;
        stopped.alpha = 0f;

        Tweener<float> tween = fading.DOFade(1f, 0.5f);
        stopped.DOFade(1f, 0.5f);
        ui.Frames(3, 0.05);
        // Stops the fade after 0.15 of its 0.5 seconds; the further 0.6 seconds must leave alpha
        // untouched.
        Tweens.Kill(stopped);
        float frozen = stopped.alpha;
        ui.Frames(12, 0.05);

        Assert.Same(fading, tween.Target);
        Assert.Equal(1f, fading.alpha, 4);
        Assert.InRange(frozen, 0.01f, 0.99f);
        Assert.Equal(frozen, stopped.alpha);
    }
}
