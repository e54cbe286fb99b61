/*
 * Applies one TweenParameters object to two float tweens and steps the engine through their shared
 * delay and both yoyo loops, checking that each tween gets the settings and keeps what the object
 * leaves unset.
 */
namespace Tweening.Tests;

public sealed class ParametersTests : IDisposable
{
    readonly TweenFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void One_set_of_parameters_gives_many_tweens_only_what_was_set()
    {
        var target = new object();
        int completed = 0;
        TweenParameters p = new TweenParameters().SetTarget(target).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear)
            .SetDelay(0.1f).SetUpdate(true).OnComplete(() => completed++);
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        // Auto-kill is turned off before the parameters are applied; p says nothing about it, so
        // the choice must survive.
        Tweener<float> ta = f.Tweens.To(() => a.Value, v => a.Value = v, 1, 0.2f).SetAutoKill(false).SetParameters(p);
        Tweener<float> tb = f.Tweens.To(() => b.Value, v => b.Value = v, 4, 0.2f).SetParameters(p);

        Assert.All(new[] { ta, tb }, t => Assert.Equal((target, 2, LoopType.Yoyo, Ease.Linear, 0.1f, true), (t.Target, t.Loops, t.LoopType, t.Ease, t.Delay, t.IsIndependentUpdate)));
        Assert.False(ta.AutoKill);
        // Past the 0.1 s delay, 0.1 s of a 0.2 s loop has run, so b is at 4 * 0.5 = 2.
        f.Run(0.2);
        Assert.Equal(2f, b.Value, 3);
        // At 0.6 s both are past 0.1 + 2 * 0.2 = 0.5 s, and the second yoyo loop ended at 0.
        f.Run(0.4);
        Assert.Equal((0f, 0f, 2), (a.Value, b.Value, completed));
        // The second was auto-killed at its end; the first, kept, still answers to the target.
        Assert.Equal(1, f.Tweens.Kill(target));
        // Neither cleared nor null parameters may disturb the default ease.
        Assert.Equal(f.Tweens.DefaultEase, f.Tweens.To(() => 0f, _ => { }, 1, 1).SetParameters(p.Clear()).SetParameters(null).Ease);
    }
}
