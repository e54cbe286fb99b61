using Kel;

/// <summary>The play and stop steps the script sound components share: through the running host's sound hooks.</summary>
static class ScriptSound
{
    /// <summary>Plays a positive sound id through the scripts' "OnAppPlaySound"; false when nothing was asked.</summary>
    public static bool TryPlay(int soundId, out int playId)
    {
        playId = 0;
        if (soundId <= 0) return false;
        if (LuaManager.getInstance() is not { onPlaySound: { } play }) return false;
        playId = play(soundId);
        return true;
    }

    /// <summary>Stops a positive play id through the scripts' "OnAppStopSound"; false when nothing was asked.</summary>
    public static bool TryStop(int playId)
    {
        if (playId <= 0) return false;
        if (LuaManager.getInstance() is not { onStopSound: { } stop }) return false;
        stop(playId);
        return true;
    }
}
