using Kiln;
using Widgets;

/// <summary>
/// A progress bar for screens built from package content: it starts at a fifth, eases towards full
/// with the game time and shows its percentage.
/// </summary>
public sealed class Loading : Behaviour
{
    const float FullTolerance = 0.005f;

    /// <summary>The bar, set in the scene.</summary>
    public Slider? Slider;

    /// <summary>The percentage text, set in the scene.</summary>
    public Label? label;

    bool reportedFull;

    /// <summary>Sets the bar to <paramref name="percent"/> / 100.</summary>
    public void LoadingHandler(float percent)
    {
        if (Slider is null) return;
        Slider.value = percent / 100f;
    }

    protected override void Start() => LoadingHandler(20);

    protected override void Update()
    {
        if (Slider is null) return;
        float value = Slider.value;
        if (MathF.Abs(1f - value) > FullTolerance)
        {
            value += (1f - value) * Math.Clamp(Time.DeltaTime, 0f, 1f);
            Slider.value = value;
            if (label is not null) label.text = (int)(Slider.value * 100f) + "%";
            reportedFull = false;
            return;
        }
        Slider.value = 1f;
        if (label is not null) label.text = "100%";
        // Once per arrival at full, not once per frame while it stays there.
        if (reportedFull) return;
        reportedFull = true;
        Log.Info("加载完毕");
    }
}
