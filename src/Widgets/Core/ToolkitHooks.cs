namespace Widgets;

/// <summary>
/// The places where the toolkit calls up into the host, which sets these once at start. Each is
/// optional: a missing hook leaves the text unchanged or the sound silent.
/// </summary>
public sealed class ToolkitHooks
{
    /// <summary>The scripts' language hook: text for a text key; null when the scripts are not running.</summary>
    public Func<string, string?>? LanguageContent { get; set; }

    /// <summary>The scripts' refused-click callback, called when a button's cooldown drops a click.</summary>
    public Action? RefusedClick { get; set; }

    /// <summary>Plays an asset by path in a sound group (the framework's sound component).</summary>
    public Action<string, string>? PlaySoundAsset { get; set; }

    /// <summary>Plays a clip by name at a volume and pitch (the toolkit's play-sound component).</summary>
    public Action<string, float, float>? PlayClip { get; set; }

    /// <summary>
    /// The value of the scrolling drop-down list that is notifying its change, and whether that
    /// list localises its entries; null when no list is notifying.
    /// </summary>
    public Func<(string Value, bool Localized)?>? CurrentScrollSelection { get; set; }

    /// <summary>The hooks of the current engine.</summary>
    public static ToolkitHooks Current => ToolkitState.Current.Hooks;
}
