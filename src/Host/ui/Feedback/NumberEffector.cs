using System.Globalization;
using Tweening;
using Widgets;

namespace Kel;

/// <summary>A number that counts from one value to another with a pulse of its font size.</summary>
public static class NumberEffector
{
    public const float mTime_Phase1 = 0.3f;
    public const float mTime_Phase2 = 0.4f;
    public const float mTime_Phase3 = 0.3f;
    public const int mFontEnlarger = 10;

    /// <summary>
    /// Counts the label from <paramref name="start"/> to <paramref name="end"/> in 0.7 s while its font
    /// grows by 10 points and shrinks back by 1.0 s. A count still running on the label is completed first.
    /// </summary>
    public static void StartNumberChanger(Label label, int start, int end)
    {
        Tweens.Complete(label);
        label.text = start.ToString(CultureInfo.InvariantCulture);
        float shown = start;
        TweenSettings.SetTarget(Tweens.To(() => shown, v =>
        {
            shown = v;
            label.text = ((int)v).ToString(CultureInfo.InvariantCulture);
        }, end, mTime_Phase1 + mTime_Phase2), label);
        int f = label.fontSize;
        Sequence pulse = TweenSettings.SetTarget(Tweens.Sequence(), label);
        pulse.Insert(0, FontTo(label, f + mFontEnlarger, mTime_Phase1));
        pulse.Insert(mTime_Phase1 + mTime_Phase2, FontTo(label, f, mTime_Phase3));
    }

    static Tweener<float> FontTo(Label label, int size, float seconds) =>
        Tweens.To(() => label.fontSize, v => label.fontSize = (int)v, size, seconds);
}
