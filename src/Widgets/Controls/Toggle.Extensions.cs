using Kiln;

namespace Widgets;

public partial class Toggle
{
    /// <summary>The switch sound played when a toggle is turned on.</summary>
    public const string ChangeSound = "Assets/AssetsBundle/Sound/SoundEffects/change.ogg";

    public const string SoundGroup = "SOUND_GROUP";

    /// <summary>A label whose colour follows the toggle.</summary>
    public Label? activeLabel;

    /// <summary>The label's colour while on.</summary>
    public Color activeLabelColor = Color.White;

    /// <summary>The label's colour while off (its colour at start).</summary>
    public Color mActiveLabelOriColor = Color.White;

    partial void BeforeFirstState()
    {
        if (activeLabel is not null) mActiveLabelOriColor = activeLabel.color;
    }

    // The label is recoloured after the sprite's alpha, so that both show the new state together.
    partial void AfterSpriteChanged()
    {
        if (activeLabel is not null) activeLabel.color = mIsActive ? activeLabelColor : mActiveLabelOriColor;
    }

    partial void BeforeCallbacks(bool state, ref bool hasCallbacks)
    {
        if (!hasCallbacks) return;
        if (state && !startsActive) ToolkitHooks.Current.PlaySoundAsset?.Invoke(ChangeSound, SoundGroup);
        startsActive = false;
    }
}
