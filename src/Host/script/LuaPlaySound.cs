using Kiln;
using Widgets;

/// <summary>
/// The click sound of a widget: the toolkit's listener plays it before the click callback runs, and
/// the scripts' sound hook turns its sound id into a playing sound.
/// </summary>
public sealed class LuaPlaySound : Behaviour, IClickSound
{
    /// <summary>The sound the scripts are asked to play.</summary>
    public int soundID = 101;

    /// <summary>The play id the scripts returned for the last sound they played here.</summary>
    public int lastPlayeId;

    /// <summary>Asks the scripts to play <see cref="soundID"/>; nothing without a positive id or a sound hook.</summary>
    public void PlaySound()
    {
        if (ScriptSound.TryPlay(soundID, out int playId)) lastPlayeId = playId;
    }

    /// <summary>Sets the sound id.</summary>
    public void SetSoundID(int id) => soundID = id;
}
