/*
 * Checks the easing maths by itself and then as tweens use it. The first tests call Eases and
 * EaseCurve directly and compare with known values; the later ones run tweens from 0 to 1 over 1 s
 * on a TweenFixture and stop halfway, so that the box holds the eased value at 0.5.
 */
namespace Tweening.Tests;

public class EaseTests
{
    // Values worked out by hand from the standard formulas (Robert Penner's equations) at
    // t = 0.25, 0.5 and 0.75; back overshoot 1.70158, elastic amplitude 1 and period 0.3 (0.45 in-out).
    public static TheoryData<Ease, float, float, float> Table => new()
    {
        { Ease.Linear, 0.25f, 0.5f, 0.75f },
        { Ease.InSine, 0.0761205f, 0.2928932f, 0.6173166f },
        { Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f },
        { Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f },
        { Ease.InQuad, 0.0625f, 0.25f, 0.5625f },
        { Ease.OutQuad, 0.4375f, 0.75f, 0.9375f },
        { Ease.InOutQuad, 0.125f, 0.5f, 0.875f },
        { Ease.InCubic, 0.015625f, 0.125f, 0.421875f },
        { Ease.OutCubic, 0.578125f, 0.875f, 0.984375f },
        { Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f },
        { Ease.InQuart, 0.00390625f, 0.0625f, 0.31640625f },
        { Ease.OutQuart, 0.68359375f, 0.9375f, 0.99609375f },
        { Ease.InOutQuart, 0.03125f, 0.5f, 0.96875f },
        { Ease.InQuint, 0.0009765625f, 0.03125f, 0.2373046875f },
        { Ease.OutQuint, 0.7626953125f, 0.96875f, 0.9990234375f },
        { Ease.InOutQuint, 0.015625f, 0.5f, 0.984375f },
        { Ease.InExpo, 0.0055243f, 0.03125f, 0.1767767f },
        { Ease.OutExpo, 0.8232233f, 0.96875f, 0.9944757f },
        { Ease.InOutExpo, 0.015625f, 0.5f, 0.984375f },
        { Ease.InCirc, 0.0317542f, 0.1339746f, 0.3385622f },
        { Ease.OutCirc, 0.6614378f, 0.8660254f, 0.9682458f },
        { Ease.InOutCirc, 0.0669873f, 0.5f, 0.9330127f },
        { Ease.InBack, -0.0641366f, -0.0876975f, 0.1825903f },
        { Ease.OutBack, 0.8174097f, 1.0876975f, 1.0641366f },
        { Ease.InOutBack, -0.0996818f, 0.5f, 1.0996818f },
        { Ease.InElastic, -0.0055243f, -0.015625f, 0.0883883f },
        { Ease.OutElastic, 0.9116117f, 1.015625f, 1.0055243f },
        { Ease.InOutElastic, 0.0119694f, 0.5f, 0.9880306f },
        { Ease.InBounce, 0.0273438f, 0.234375f, 0.5273438f },
        { Ease.OutBounce, 0.4726563f, 0.765625f, 0.9726563f },
        { Ease.InOutBounce, 0.1171875f, 0.5f, 0.8828125f },
    };

    /// <summary>
    /// Three samples tell the variants of one family apart: at 0.5 the in-out eases in the table
    /// all give 0.5, so only the outer two samples can catch a mistake in their halves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Eased_values_at_quarter_half_and_three_quarters(Ease ease, float q1, float half, float q3)
    {
        Assert.Equal(q1, Eases.Evaluate(ease, 0.25f), 4);
        Assert.Equal(half, Eases.Evaluate(ease, 0.5f), 4);
        Assert.Equal(q3, Eases.Evaluate(ease, 0.75f), 4);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease, float q1, float half, float q3)
    {
        // The sample values come along because the table is shared with the test above; only the
        // ease matters here.
        _ = (q1, half, q3);
        // The ends are compared without a tolerance: a tween has to land exactly on its end value,
        // even for eases whose formula only comes close to 0 or 1.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
    }

    [Fact]
    public void Back_overshoot_can_be_set()
    {
        // InBack with overshoot 0 is the plain cubic.
        Assert.Equal(0.125f, Eases.Evaluate(Ease.InBack, 0.5f, overshoot: 0f), 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.0625f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.75f, 0.5625f)]
    [InlineData(1f, 1f)]
    public void Curve_with_flat_start_and_steep_end_eases_in_like_a_square(float t, float expected)
    {
        // Keys (0, 0, slopes 0) and (1, 1, in-slope 2): the Hermite segment is exactly t².
        var curve = new EaseCurve(new CurveKey(0, 0, 0, 0), new CurveKey(1, 1, 2, 0));
        // At t = 0.5 the end value contributes 3t² - 2t³ = 0.5 and the end slope 2 * (t³ - t²) =
        // -0.25, which add up to 0.25, the square of 0.5.
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Curve_span_is_mapped_onto_the_tween_and_held_outside_its_keys()
    {
        // Slopes of 1 between (2, 10) and (4, 12) make a straight line. EvaluateFraction maps 0.5
        // to time 3, hence 11, while Evaluate takes the time itself and holds 10 before the first
        // key and 12 after the last.
        var curve = new EaseCurve(new CurveKey(2, 10, 1, 1), new CurveKey(4, 12, 1, 1));
        Assert.Equal(11f, curve.EvaluateFraction(0.5f), 5);
        Assert.Equal(10f, curve.Evaluate(0f));
        Assert.Equal(12f, curve.Evaluate(9f));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void Tween_follows_its_ease_over_time(Ease ease, float atHalf)
    {
        using var f = new TweenFixture();
        var box = new Box<float>(0);
        f.Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(ease);
        // Half of the 1 s duration has passed, so the box holds the ease at 0.5; for OutCubic that
        // is 1 - 0.5³ = 0.875.
        f.Run(0.5);
        Assert.Equal(atHalf, box.Value, 4);
    }

    [Fact]
    public void Tween_without_an_ease_takes_the_default_and_Unset_means_the_default()
    {
        using var f = new TweenFixture();
        // The default is set to something other than linear so that its use shows: both tweens
        // must give 0.5² = 0.25, where a linear one would give 0.5.
        f.Tweens.DefaultEase = Ease.InQuad;
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        f.Tweens.To(() => a.Value, v => a.Value = v, 1f, 1f);
        f.Tweens.To(() => b.Value, v => b.Value = v, 1f, 1f).SetEase(Ease.Unset);
        f.Run(0.5);
        Assert.Equal(0.25f, a.Value, 4);
        Assert.Equal(0.25f, b.Value, 4);
    }

    [Fact]
    public void Tween_follows_a_curve_or_an_ease_function()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Tweener<float> curved = f.Tweens.To(() => a.Value, v => a.Value = v, 1f, 1f)
            .SetEase(new EaseCurve(new CurveKey(0, 0, 0, 0), new CurveKey(1, 1, 2, 0)));
        // A function receives the fraction of the duration that has passed, so at half time it
        // returns 0.5³ = 0.125. The curve above is the t² one, giving 0.25.
        f.Tweens.To(() => b.Value, v => b.Value = v, 1f, 1f).SetEase(t => t * t * t);
        f.Run(0.5);
        Assert.Equal(0.25f, a.Value, 4);
        Assert.Equal(0.125f, b.Value, 4);
        // A tween given a curve reports Custom, since no named ease describes it.
        Assert.Equal(Ease.Custom, curved.Ease);
    }
}
