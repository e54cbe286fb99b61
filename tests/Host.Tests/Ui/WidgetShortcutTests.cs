/*
 * Checks that DOFade drives a widget's alpha over stepped frames and that Tweens.Kill, given the
 * widget, stops its fade.
 */
using Kel;
using Tweening;
using Widgets;

namespace Host.Tests.Ui;

public sealed class WidgetShortcutTests : IDisposable
{
    readonly UiHostFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void DOFadeReachesTheAlphaAndIsKilledWithItsWidget()
    {
        QuadWidget fading = ui.AddWidget("fading", UiHostFixture.NewMaterial("fading"), 0);
        QuadWidget stopped = ui.AddWidget("stopped", UiHostFixture.NewMaterial("stopped"), 1);
        fading.alpha = 0f;
        stopped.alpha = 0f;

        Tweener<float> tween = fading.DOFade(1f, 0.5f);
        stopped.DOFade(1f, 0.5f);
        // Three steps of 0.05 s cover 0.15 s of the 0.5 s fade, so the killed alpha is caught
        // partway.
        ui.Frames(3, 0.05);
        Tweens.Kill(stopped);
        float frozen = stopped.alpha;
        // Twelve more steps reach 0.75 s in total, past the end of the surviving fade.
        ui.Frames(12, 0.05);

        Assert.Same(fading, tween.Target);
        Assert.Equal(1f, fading.alpha, 4);
        Assert.InRange(frozen, 0.01f, 0.99f);
        Assert.Equal(frozen, stopped.alpha);
    }
}
