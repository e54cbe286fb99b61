using Quillon;
using Widgets;

namespace Kel;

public sealed partial class LuaManager
{
    // The toolkit asks through these every time, so a hook the scripts replace, or a host that is
    // gone, is seen at once; a label without a running host keeps its text.
    internal static void InstallToolkitHooks()
    {
        ToolkitHooks hooks = ToolkitHooks.Current;
        hooks.LanguageContent = static key => getInstance()?.onGetLanguageContent is { } hook ? hook(key) : null;
        hooks.PlaySoundAsset = static (asset, group) => GameEntry.Sound?.PlaySound(asset, group);
        // The framework's sound component plays the toolkit's clips too, so their group's volume and mute hold for them.
        hooks.PlayClip = static (clip, volume, pitch) =>
            GameEntry.Sound?.PlaySound(clip, SoundComponent.DefaultGroupName, new SoundParams { Volume = volume, Pitch = pitch });
        hooks.CurrentScrollSelection = static () =>
            UIPopupListScroll.currentScroll is { value: { } v } list ? (v, list.isLocalized) : null;
        ParticleClipperHooks.Current.AddClipper = static o => o.AddComponent<UIParticle>();
    }
}
