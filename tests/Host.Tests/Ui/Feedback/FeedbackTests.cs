/*
 * Steps the fixture by fixed frame times and compares labels, sliders and alphas with values
 * worked out for that moment. On puts a component on a new object under the root, and each test
 * then starts one effect and advances it. The checks fall just before and after the moments where
 * an effect changes phase, so a changed duration needs new frame counts. The phrase test alone
 * involves no frames.
 */
using Kel;
using Kiln;
using Tweening;
using Widgets;

namespace Host.Tests.Ui.Feedback;

/// <summary>The counting number, the draining health bar and the staying tip, frame by frame.</summary>
public sealed class FeedbackTests : IDisposable
{
    readonly UiHostFixture ui = new();

    public void Dispose() => ui.Dispose();

    T On<T>(string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(ui.Root.Transform, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Rate 1 prints the value itself. Other rates divide as integers, cutting towards zero, before
    /// the hundreds are put back: 250 / 100 = 2 gives 200%. The plus follows the sign of the value
    /// and not of the quotient, so 50 / 100 reads "+0%" and -5 / 10 reads "0%". A rate of 0 gives
    /// "+0%" and no exception.
    /// </summary>
    [Theory]
    [InlineData(-15, 1, "-15")]
    [InlineData(15, 1, "+15")]
    [InlineData(0, 1, "+0")]
    [InlineData(250, 100, "+200%")]
    [InlineData(300, 100, "+300%")]
    [InlineData(50, 100, "+0%")]
    [InlineData(-5, 10, "0%")]
    [InlineData(-250, 100, "-200%")]
    [InlineData(7, 0, "+0%")]
    public void A_change_reads_as_a_signed_value_or_a_whole_hundreds_percentage(int value, int rate, string text) =>
        Assert.Equal(text, new ValueWithPhrase("攻击", value, rate).Value);

    [Fact]
    public void The_number_counts_in_seven_tenths_and_the_font_pulses_back_by_one_second()
    {
        Label label = On<Label>("n");
        label.fontSize = 20;
        NumberEffector.StartNumberChanger(label, 0, 100);
        Assert.Equal("0", label.text);
        const double dt = 1.0 / 60;
        // 66 frames make 1.1 seconds, past the end of both effects. The font goes from 20 to 30 by
        // 0.3, holds until 0.7 and is back at 1.0.
        for (int frame = 1; frame <= 66; frame++)
        {
            ui.Frame(dt);
            float t = (float)(frame * dt);
            int count = (int)(100 * Eases.Evaluate(Ease.OutQuad, Math.Min(t / 0.7f, 1f)));
            int font = t <= 0.3f ? (int)(20 + 10 * Eases.Evaluate(Ease.OutQuad, t / 0.3f))
                : t <= 0.7f ? 30
                : (int)(30 - 10 * Eases.Evaluate(Ease.OutQuad, Math.Min((t - 0.7f) / 0.3f, 1f)));
            // One unit of slack covers the cut to int, where a tiny difference in elapsed time can
            // tip the result.
            Assert.True(Math.Abs(int.Parse(label.text) - count) <= 1, $"frame {frame}: {label.text} for {count}");
            Assert.True(Math.Abs(label.fontSize - font) <= 1, $"frame {frame}: font {label.fontSize} for {font}");
        }
        Assert.Equal("100", label.text);
        Assert.Equal(20, label.fontSize);
    }

    [Fact]
    public void A_second_count_completes_the_first_so_the_font_comes_back_to_its_size()
    {
        Label label = On<Label>("n");
        label.fontSize = 20;
        NumberEffector.StartNumberChanger(label, 0, 100);
        // Half a second in, the font stands at its peak of 30. If the second start took that as
        // its base, the label would not come back to 20.
        ui.Frames(10, 0.05);
        NumberEffector.StartNumberChanger(label, 100, 40);
        Assert.Equal("100", label.text);
        ui.Frames(30, 0.05);
        Assert.Equal("40", label.text);
        Assert.Equal(20, label.fontSize);
    }

    [Fact]
    public void A_drain_restarted_while_running_jumps_back_to_the_first_start_and_ends_at_the_new_value()
    {
        Slider slider = On<Slider>("hp");
        slider.value = 1f;
        UIHPBarAnim bar = slider.SceneObject.AddComponent<UIHPBarAnim>();
        ui.Frames(3, 0.05);
        // Before the first drain the bar is left as it was set.
        Assert.Equal(1f, slider.value);

        bar.PlayAnim(1f, 0.6f);
        ui.Frames(2, 0.05);
        // The drain is linear over 0.5 seconds: after 0.1 it has covered a fifth of 0.4, so 1 -
        // 0.08 = 0.92.
        Assert.Equal(0.92f, slider.value, 3);
        ui.Frames(2, 0.05);
        bar.PlayAnim(0.6f, 0.3f);
        ui.Frame(0.05);
        // The restart runs from 1 and not from the 0.6 passed in, with its time at zero: 0.05 of
        // 0.5 seconds is a tenth of the way to 0.3.
        Assert.Equal(1f - 0.7f * 0.1f, slider.value, 3);
        ui.Frames(9, 0.05);
        Assert.Equal(0.3f, slider.value, 3);
        ui.Frames(5, 0.05);
        Assert.Equal(0.3f, slider.value, 3);

        // The target lies above the start here, and the bar keeps its 0.3.
        bar.PlayAnim(0.5f, 0.8f);
        ui.Frames(2, 0.05);
        Assert.Equal(0.3f, slider.value, 3);
    }

    /// <summary>
    /// Counted from the first Init, the checks fall at 2.4 seconds (fully shown), 2.7 (fading) and
    /// 3.7 (object inactive).
    /// </summary>
    [Fact]
    public void A_tip_started_again_a_second_later_stays_two_and_a_half_seconds_then_fades_and_hides()
    {
        QuadWidget w = On<QuadWidget>("tip");
        TipsItem tip = w.SceneObject.AddComponent<TipsItem>();
        tip.Init();
        ui.Frames(10, 0.1);
        tip.Init();
        ui.Frames(14, 0.1);
        Assert.True(tip.isActive);
        Assert.Equal(1f, w.alpha);
        ui.Frames(3, 0.1);
        Assert.False(tip.isActive);
        Assert.InRange(w.alpha, 0.01f, 0.99f);
        ui.Frames(10, 0.1);
        Assert.False(w.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The tweener sits on a child of the object that replays it. Play sets alpha to 0 at once;
    /// 0.95 seconds later it is still waiting, and at 1.25 the half-second fade is about halfway.
    /// </summary>
    [Fact]
    public void A_replay_puts_the_tweeners_back_at_their_start_and_plays_them_a_second_later()
    {
        var o = new SceneObject("Damage");
        o.Transform.SetParent(ui.Root.Transform, false);
        var text = new SceneObject("Text");
        text.Transform.SetParent(o.Transform, false);
        QuadWidget w = text.AddComponent<QuadWidget>();
        TweenAlpha fade = text.AddComponent<TweenAlpha>();
        fade.from = 0;
        fade.to = 1;
        fade.duration = 0.5f;
        TestDamageText replay = o.AddComponent<TestDamageText>();
        ui.Frames(12, 0.05);
        Assert.Equal(1f, w.alpha, 3);
        replay.Play();
        Assert.Equal(0f, w.alpha, 3);
        ui.Frames(19, 0.05);
        Assert.Equal(0f, w.alpha, 3);
        ui.Frames(6, 0.05);
        Assert.InRange(w.alpha, 0.2f, 0.8f);
    }
}
