using Kiln;

/// <summary>A sound that plays while its object is enabled; the scripts own the playback.</summary>
public sealed class LuaEffectPlaySound : Behaviour
{
    /// <summary>The sound the scripts are asked to play.</summary>
    public int soundID = 101;

    /// <summary>The play id the scripts returned for the sound that plays here; 0 when none.</summary>
    public int lastPlayId;

    /// <summary>Asks the scripts to play <see cref="soundID"/>; nothing without a positive id or a sound hook.</summary>
    public void PlaySound()
    {
        if (ScriptSound.TryPlay(soundID, out int playId)) lastPlayId = playId;
    }

    protected override void OnEnable() => PlaySound();

    protected override void OnDisable()
    {
        if (!ScriptSound.TryStop(lastPlayId)) return;
        // Stopped once is stopped: a later disable after a play that did nothing must not stop the
        // same play id again, which the scripts may have handed to another sound by then.
        lastPlayId = 0;
    }
}
